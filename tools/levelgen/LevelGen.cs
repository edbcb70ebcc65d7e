#:project ../../src/Platform/Quorvale.Platform.csproj
#:property PublishAot=false
#:property RestorePackagesWithLockFile=false
// Writes the runner's level templates (assets/levels/level<i>.json) from a table of difficulty settings.
// Run from the repository root:  dotnet run tools/levelgen/LevelGen.cs [-- OUTPUT_FOLDER]
// The output is committed; edit the table below and run again to change the levels (see README.md).

using System.Globalization;
using System.Numerics;
using System.Text;
using Quorvale.Platform.Splines;

var root = FindRepositoryRoot();
// An output folder other than assets/levels lets CI compare a fresh run with the committed files.
var outDir = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(root, "assets", "levels");
Directory.CreateDirectory(outDir);

// Difficulty grows with the index: longer paths, more gates, wider and tighter bends, more obstacles.
var table = new LevelSettings[]
{
    //          length gates amplitude wavelength obstacles hurdles
    new(0,  285,  8, 0.0f,  90f,  0, 0),
    new(1,  316,  8, 0.0f,  90f,  0, 0),
    new(2,  341,  9, 1.5f,  88f,  1, 0),
    new(3,  370, 10, 2.0f,  86f,  2, 0),
    new(4,  356, 10, 2.5f,  84f,  3, 1),
    new(5,  385, 11, 3.0f,  82f,  4, 1),
    new(6,  370, 10, 3.5f,  80f,  5, 2),
    new(7,  395, 11, 4.0f,  78f,  6, 2),
    new(8,  398, 11, 4.5f,  76f,  7, 3),
    new(9,  418, 12, 5.0f,  74f,  8, 3),
    new(10, 410, 11, 5.5f,  72f,  8, 4),
    new(11, 430, 12, 6.0f,  70f,  9, 4),
    new(12, 438, 12, 6.5f,  68f,  9, 5),
    new(13, 446, 13, 7.0f,  66f, 10, 5),
    new(14, 440, 13, 7.5f,  64f, 10, 6),
};

foreach (var level in table)
{
    var writer = new LevelWriter(level);
    var json = writer.Write();
    var path = Path.Combine(outDir, $"level{level.Index}.json");
    File.WriteAllText(path, json);
    Console.WriteLine($"{Path.GetRelativePath(root, path)}: {level.Length} units, {level.Gates} gates, bend {level.Amplitude}, {level.Obstacles} obstacles, {level.Hurdles} hurdles, {writer.PickupCount} gems, {writer.CrateCount} crates");
}

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx"))) return dir.FullName;
    }
    throw new InvalidOperationException("Run this from inside the repository (Quorvale.slnx not found).");
}

/// <summary>One level's settings: path length along z, gate count, sideways bend amplitude and wavelength, obstacle and hurdle counts.</summary>
internal sealed record LevelSettings(int Index, float Length, int Gates, float Amplitude, float Wavelength, int Obstacles, int Hurdles);

internal sealed class LevelWriter(LevelSettings level)
{
    // Shared layout numbers (world units). Every level starts at its origin and runs towards +z.
    private const float FirstGate = 28f;       // room to launch and reshape before the first gate
    private const float LastGateToEnd = 25f;   // room after the last gate
    private const float FinishBeforeEnd = 8f;  // the finish line stands before the path's end, so the follower reaches it
    private const float PointSpacing = 10f;    // control points along z
    private const float StraightStart = 20f;   // the path leaves the start straight
    private const float RoadWidth = 7f;

    // Obstacles, in the path's frame (x across, y up), placed between two gates.
    private const float ObstacleAfterGate = 11f;
    private const float SideBlockCentre = 2.45f;   // a ground row of 4 or more cubes reaches it (row half-width 2), 3 do not (1.5)
    private const float SideBlockSize = 1.2f;
    private const float BeamBottom = 3.3f;         // a column 4 cubes high reaches it, 3 do not
    private const float BeamThickness = 0.6f;

    // Hurdles: low posts on the ground in the middle of the lane, between gates, that no formation avoids
    // (the ground row is always centred on the character). The cubes' triggers are 0.9 wide, so the seams
    // between neighbours lie at x = ±0.5 (odd rows) or 0 and ±1 (even rows), ±0.05; from x = 0.1 to 0.4
    // the post stays clear of every seam and strikes exactly one ground cube of a row of two or more, never
    // the leading cube that carries the column. A column meets it with its leading cube, which the damage
    // rule takes with the column standing on it. Higher than a cube, it shows above the row as it nears.
    private const float HurdleAfterGate = 18f;      // past the pickups and the obstacles of the gap, 8 units before the next gate
    private const float HurdleX = 0.25f;
    private const float HurdleWidth = 0.3f;
    private const float HurdleHeight = 1.4f;
    private const float HurdleDepth = 0.4f;

    // Score pickups (gems), picked by the cubes of the stack (their own layer), so the formation decides
    // which it reaches: rows of three, one before the first gate (all on the centre line at ground height,
    // which every formation takes) and one after each gate, a centre gem then either two high gems (above
    // the lane's centre, which only a column reaches) or two side gems (which only a ground row of three or
    // more reaches), the kinds alternating gate after gate. Each gem's root stands on the path's centre line
    // facing along it; its Pickup child holds the trigger at the gem's offset in that frame.
    private const int PickupsPerRow = 3;
    private const float PickupSpacing = 2.5f;
    private const float FirstRowStart = 12f;
    private const float RowAfterGate = 4f;          // the row ends before an obstacle, 11 units after the gate
    // The trigger, 0.6 on each side, turns about the vertical (its half-width across the lane reaches 0.43)
    // and bobs 0.35 up from its height. The cubes' triggers are 0.9 wide, one unit apart: a ground cube
    // spans y 0.05 to 0.95, the second of a column 1.05 to 1.95, the third 2.05 to 2.95.
    private const float PickupSize = 0.6f;
    private const float PickupBob = 0.35f;
    private const float GroundGemHeight = 0.35f;    // 0.05 to 1.0: a ground cube, whichever the formation
    private const float HighGemLow = 1.5f;          // 1.2 to 2.15: the second cube of a column, not a ground row
    private const float HighGemHigh = 2.5f;         // 2.2 to 3.15: the third cube of a column only
    private const float SideGemX = 1.5f;            // 1.07 to 1.93 across: a row of three or more (a row of two ends at 0.95)
    private const int CubeLayerMask = 1 << 11;
    private const string PickupMaterial = "materials/pickup.json";

    private const string PostTemplate = "templates/post.json";
    private const string GateBurstTemplate = "templates/effects/gate-burst.json";
    private const string LooseGatePieceTemplate = "templates/effects/gate-piece.json";
    private const string SparkleTemplate = "templates/effects/gem-sparkle.json";
    private const string CrateMaterial = "materials/crate.json";
    private const string DustTemplate = "templates/effects/crate-dust.json";
    private const string BarTemplate = "templates/bar.json";
        private const string ObstacleMaterial = "materials/obstacle.json";
    private const string FinishMaterial = "materials/finish.json";
    private const string RoadMaterial = "materials/road.json";

    private readonly SplineCurve curve = new();
    private readonly StringBuilder sb = new();

    public string Write()
    {
        var points = ControlPoints();
        curve.Build(points);

        sb.Append("{\n  \"format\": \"quorvale/1\",\n");
        sb.Append($"  // Level {level.Index}, written by tools/levelgen/LevelGen.cs: edit the generator, not this file.\n");
        sb.Append("  \"objects\": [\n    {\n");
        sb.Append($"      \"id\": \"level\", \"name\": \"Level {level.Index}\",\n");
        sb.Append("      \"components\": [\n");
        sb.Append($"        {{ \"type\": \"MainLevel\", \"fields\": {{ \"levelIndex\": {level.Index}, \"doorParent\": {{ \"ref\": \"doors\" }}, \"winTrigger\": {{ \"ref\": \"finish\" }}, \"levelSpline\": {{ \"ref\": \"path\" }} }} }},\n");
        sb.Append("        { \"type\": \"LevelProgression\" },\n");
        sb.Append($"        {{ \"type\": \"LevelRanking\", \"fields\": {{ \"rankingValues\": [{string.Join(", ", RankingValues().Select(F))}] }} }}\n");
        sb.Append("      ],\n      \"children\": [\n");

        var children = new List<string>
        {
            PathObject(points),
            RoadObject(),
            DoorsObject(),
            ObstaclesObject(),
            HurdlesObject(),
            PickupsObject(),
            CratesObject(),
            FinishObject(),
        };
        sb.Append(string.Join(",\n", children));
        sb.Append("\n      ]\n    }\n  ]\n}\n");
        return sb.ToString();
    }

    private Vector3[] ControlPoints()
    {
        var count = (int)MathF.Ceiling(level.Length / PointSpacing) + 1;
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var z = MathF.Min(i * PointSpacing, level.Length);
            var ramp = SmoothStep(StraightStart, StraightStart + 20f, z);
            var x = level.Amplitude * ramp * MathF.Sin(2f * MathF.PI * (z - StraightStart) / level.Wavelength);
            points[i] = new Vector3(Round(x), 0f, Round(z));
        }
        return points;
    }

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private float PercentAt(float distance) => Math.Clamp(distance / curve.Length, 0f, 1f);

    private float GateDistance(int k)
    {
        if (level.Gates == 1) return FirstGate;
        var last = curve.Length - LastGateToEnd;
        return FirstGate + k * (last - FirstGate) / (level.Gates - 1);
    }

    // Position and facing on the path at a distance, with an offset in the path's frame.
    private (Vector3 Position, float Yaw) OnPath(float distance, Vector3 offset = default)
    {
        var percent = PercentAt(distance);
        var centre = curve.Evaluate(percent);
        var forward = curve.Direction(percent);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var position = centre + right * offset.X + Vector3.UnitY * offset.Y + forward * offset.Z;
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return (position, yaw);
    }

    private static string PathObject(Vector3[] points)
    {
        var list = string.Join(", ", points.Select(p => Vec(p)));
        return $"        {{\n          \"id\": \"path\", \"name\": \"Path\",\n          \"components\": [ {{ \"type\": \"SplinePath\", \"fields\": {{ \"points\": [{list}] }} }} ]\n        }}";
    }

    private static string RoadObject() =>
        "        {\n          \"id\": \"road\", \"name\": \"Road\",\n          \"components\": [\n" +
        "            { \"type\": \"MeshFilter\" },\n" +
        $"            {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"sharedMaterials\": [{{ \"asset\": \"{RoadMaterial}\" }}] }} }},\n" +
        $"            {{ \"type\": \"SplineRoad\", \"fields\": {{ \"path\": {{ \"ref\": \"path\" }}, \"width\": {F(RoadWidth)} }} }}\n" +
        "          ]\n        }";

    private string DoorsObject()
    {
        var gates = new List<string>();
        for (var k = 0; k < level.Gates; k++)
        {
            var distance = GateDistance(k);
            var (position, yaw) = OnPath(distance);
            var id = $"gate{k}";
            // Later levels bring some walls down from above instead of growing them in place.
            var appear = level.Index >= 5 && k % 2 == 1 ? "FromTop" : "Scale";
            gates.Add(
                $"            {{\n              \"id\": \"{id}\", \"name\": \"Gate {k}\", \"position\": {Vec(position)}, \"rotation\": [0, {F(yaw)}, 0],\n" +
                "              \"components\": [\n" +
                $"                {{ \"type\": \"LevelDoor\", \"fields\": {{ \"appearType\": \"{appear}\", \"gateCollider\": {{ \"ref\": \"{id}\" }}, \"positionner\": {{ \"ref\": \"{id}\" }}, " +
                $"\"standParticle\": {{ \"ref\": \"{id}Idle\" }}, \"fx_DestructOnCollide\": {{ \"ref\": \"{id}Fx\" }}, " +
                $"\"baseVertical\": {{ \"asset\": \"{PostTemplate}\" }}, \"baseHorizontal\": {{ \"asset\": \"{BarTemplate}\" }}, " +
                $"\"successBurst\": {{ \"asset\": \"{GateBurstTemplate}\" }}, \"brokenPiece\": {{ \"asset\": \"{LooseGatePieceTemplate}\" }} }} }},\n" +
                "                { \"type\": \"BoxCollider\", \"fields\": { \"isTrigger\": true, \"center\": [0, 2, 0], \"size\": [1, 4, 1] } },\n" +
                $"                {{ \"type\": \"SplinePositioner\", \"fields\": {{ \"spline\": {{ \"ref\": \"path\" }}, \"percent\": {F(PercentAt(distance))} }} }}\n" +
                "              ],\n              \"children\": [\n" +
                $"                {{ \"id\": \"{id}Idle\", \"name\": \"Idle\", \"position\": [0, 0.1, 0], \"rotation\": [-90, 0, 0], \"components\": [ {{ \"type\": \"ParticleSystem\", \"fields\": {IdleParticles} }} ] }},\n" +
                $"                {{ \"id\": \"{id}Fx\", \"name\": \"Success\", \"position\": [0, 0.1, 0], \"components\": [ {{ \"type\": \"ParticleSystem\", \"fields\": {SuccessParticles} }} ] }}\n" +
                "              ]\n            }");
        }
        return "        {\n          \"id\": \"doors\", \"name\": \"Doors\",\n          \"children\": [\n" + string.Join(",\n", gates) + "\n          ]\n        }";
    }

    private const string IdleParticles =
        "{ \"main\": { \"duration\": 1, \"loop\": true, \"startLifetime\": 1.2, \"startSpeed\": 1.5, \"startSize\": 0.12, \"startColor\": [0.55, 0.9, 1, 0.8], \"maxParticles\": 40 }, " +
        "\"emission\": { \"rateOverTime\": 12 }, \"shape\": { \"shapeType\": \"Box\", \"boxSize\": [3, 0.2, 0.4] } }";

    private const string SuccessParticles =
        "{ \"main\": { \"duration\": 0.6, \"loop\": false, \"playOnAwake\": false, \"startLifetime\": 0.8, \"startSpeed\": 6, \"startSize\": 0.25, \"startColor\": [0.3, 1, 0.35, 1], \"gravityModifier\": 1, \"maxParticles\": 80 }, " +
        "\"emission\": { \"rateOverTime\": 0, \"bursts\": [ { \"time\": 0, \"count\": 40 } ] }, \"shape\": { \"shapeType\": \"Sphere\", \"radius\": 0.8 }, " +
        "\"sizeOverLifetime\": { \"enabled\": true, \"startMultiplier\": 1, \"endMultiplier\": 0 } }";

    // The gap (after gate k) of each obstacle: spread over the gaps from the last backwards, so harder parts come late.
    private int ObstacleGap(int o)
    {
        var gaps = level.Gates - 1;
        return gaps - 1 - (int)(o * (float)gaps / level.Obstacles);
    }

    private string ObstaclesObject()
    {
        var items = new List<string>();
        var rng = new Random(1000 + level.Index);
        var gaps = level.Gates - 1;
        for (var o = 0; o < level.Obstacles && gaps > 0; o++)
        {
            var gap = ObstacleGap(o);
            var distance = GateDistance(gap) + ObstacleAfterGate;
            var kind = (o + level.Index) % 3 == 2 ? "beam" : "block";
            if (kind == "block")
            {
                var side = rng.Next(2) == 0 ? -1f : 1f;
                var (position, yaw) = OnPath(distance, new Vector3(side * SideBlockCentre, SideBlockSize * 0.5f, 0));
                items.Add(Box($"block{o}", $"Block {o}", position, yaw, new Vector3(SideBlockSize), ObstacleMaterial, solid: true));
            }
            else
            {
                var (position, yaw) = OnPath(distance, new Vector3(0, BeamBottom + BeamThickness * 0.5f, 0));
                items.Add(Box($"beam{o}", $"Beam {o}", position, yaw, new Vector3(RoadWidth + 0.6f, BeamThickness, 0.6f), ObstacleMaterial, solid: true));
                var postHeight = BeamBottom + BeamThickness;
                foreach (var s in new[] { -1f, 1f })
                {
                    var (p, y) = OnPath(distance, new Vector3(s * (RoadWidth * 0.5f + 0.6f), postHeight * 0.5f, 0));
                    items.Add(Box($"beam{o}post{(s < 0 ? "L" : "R")}", $"Beam {o} post", p, y, new Vector3(0.5f, postHeight, 0.5f), ObstacleMaterial, solid: false));
                }
            }
        }
        return "        {\n          \"id\": \"obstacles\", \"name\": \"Obstacles\",\n          \"children\": [\n" + string.Join(",\n", items) + (items.Count > 0 ? "\n" : "") + "          ]\n        }";
    }

    // The gaps of the hurdles: spread evenly, never the first (the stack grows there), each moved to the
    // nearest gap without an obstacle or another hurdle while there is one, so a hurdle usually has its gap
    // to itself; the last levels have more hurdles than free gaps.
    private List<int> HurdleGaps()
    {
        var gaps = level.Gates - 1;
        var taken = new HashSet<int>();
        for (var o = 0; o < level.Obstacles && gaps > 0; o++) taken.Add(ObstacleGap(o));
        var chosen = new List<int>();
        for (var j = 0; j < level.Hurdles && gaps > 1; j++)
        {
            var ideal = Math.Max(1, (j + 1) * gaps / (level.Hurdles + 1));
            var gap = ideal;
            for (var d = 0; d < gaps; d++)
            {
                if (Free(ideal + d)) { gap = ideal + d; break; }
                if (Free(ideal - d)) { gap = ideal - d; break; }
            }
            taken.Add(gap);
            chosen.Add(gap);
        }
        chosen.Sort();   // numbered along the path
        return chosen;

        bool Free(int g) => g >= 1 && g < gaps && !taken.Contains(g);
    }

    private string HurdlesObject()
    {
        var items = new List<string>();
        var hurdleGaps = HurdleGaps();
        for (var j = 0; j < hurdleGaps.Count; j++)
        {
            var gap = hurdleGaps[j];
            var (position, yaw) = OnPath(GateDistance(gap) + HurdleAfterGate);
            var id = $"hurdle{j}";
            // The root stands on the path's centre line, facing along it; the post and its band sit in its frame.
            items.Add(
                $"            {{\n              \"id\": \"{id}\", \"name\": \"Hurdle {j}\", \"position\": {Vec(position)}, \"rotation\": [0, {F(yaw)}, 0],\n" +
                "              \"children\": [\n" +
                $"                {{ \"id\": \"{id}Post\", \"name\": \"Post\", \"layer\": 9, \"position\": {Vec(new Vector3(HurdleX, HurdleHeight * 0.5f, 0))}, \"scale\": {Vec(new Vector3(HurdleWidth, HurdleHeight, HurdleDepth))}, \"components\": [ " +
                $"{{ \"type\": \"BoxCollider\" }}, {{ \"type\": \"MeshFilter\", \"fields\": {{ \"primitive\": \"Cube\" }} }}, {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"sharedMaterials\": [{{ \"asset\": \"{ObstacleMaterial}\" }}] }} }} ] }},\n" +
                $"                {{ \"name\": \"Band\", \"position\": {Vec(new Vector3(HurdleX, HurdleHeight * 0.7f, 0))}, \"scale\": {Vec(new Vector3(HurdleWidth + 0.04f, 0.18f, HurdleDepth + 0.04f))}, \"components\": [ " +
                $"{{ \"type\": \"MeshFilter\", \"fields\": {{ \"primitive\": \"Cube\" }} }}, {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"sharedMaterials\": [{{ \"asset\": \"{FinishMaterial}\" }}] }} }} ] }}\n" +
                "              ]\n            }");
        }
        return "        {\n          \"id\": \"hurdles\", \"name\": \"Hurdles\",\n          \"children\": [\n" + string.Join(",\n", items) + (items.Count > 0 ? "\n" : "") + "          ]\n        }";
    }

    // Crates: in every other level from level 2 on, one on the centre line in every other gap, between the
    // gap's hurdle and the next gate's silhouette distance, so every formation smashes it. A crate is on
    // no damaging layer: it costs nothing, it only bursts.
    private const float CrateAfterGate = 24f;

    private IEnumerable<float> CrateDistances()
    {
        if (level.Index < 2 || level.Index % 2 != 0) yield break;
        for (var gap = 0; gap < level.Gates - 1; gap += 2) yield return GateDistance(gap) + CrateAfterGate;
    }

    public int CrateCount => CrateDistances().Count();

    private string CratesObject()
    {
        var items = new List<string>();
        foreach (var distance in CrateDistances())
        {
            var (position, yaw) = OnPath(distance);
            items.Add(CrateObject(items.Count, position, yaw));
        }
        return "        {\n          \"id\": \"crates\", \"name\": \"Crates\",\n          \"children\": [\n" + string.Join(",\n", items) + (items.Count > 0 ? "\n" : "") + "          ]\n        }";
    }

    // A crate the cubes smash at speed (each cube carries a Destructor fed with the character's speed): the
    // intact box's trigger relays the contact, the crate swaps to its eight pieces, pushes them with the
    // explosion force and hands out its dust from the pool; a reset puts it back together. Its wood is drawn at random.
    private static string CrateObject(int k, Vector3 position, float yaw)
    {
        var id = $"crate{k}";
        var pieces = new List<string>();
        foreach (var y in new[] { 0.3f, 0.9f })
        {
            foreach (var x in new[] { -0.3f, 0.3f })
            {
                foreach (var z in new[] { -0.3f, 0.3f })
                {
                    pieces.Add($"                    {{ \"name\": \"Piece {pieces.Count}\", \"position\": {Vec(new Vector3(x, y, z))}, \"scale\": [0.56, 0.56, 0.56], \"components\": [ " +
                               "{ \"type\": \"Rigidbody\", \"fields\": { \"mass\": 1, \"angularDrag\": 0.3 } }, { \"type\": \"BoxCollider\" }, " +
                               $"{{ \"type\": \"MeshFilter\", \"fields\": {{ \"primitive\": \"Cube\" }} }}, {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"sharedMaterials\": [{{ \"asset\": \"{CrateMaterial}\" }}] }} }} ] }}");
                }
            }
        }
        return $"            {{\n              \"id\": \"{id}\", \"name\": \"Crate {k}\", \"position\": {Vec(position)}, \"rotation\": [0, {F(yaw)}, 0],\n" +
               "              \"components\": [\n" +
               $"                {{ \"type\": \"Destructible\", \"fields\": {{ \"notBrokenObject\": {{ \"ref\": \"{id}Intact\" }}, \"brokenObject\": {{ \"ref\": \"{id}Broken\" }}, \"breakMask\": {CubeLayerMask}, " +
               $"\"breakPhysicsEvent\": {{ \"ref\": \"{id}Relay\" }}, \"minimumImpactToBreak\": 3, \"explosionRadius\": 4, \"explosionStrengthMultiplier\": 40, \"onExplodeEvent\": [ {{ \"target\": {{ \"ref\": \"{id}Dust\" }}, \"method\": \"SpawnNoReturn\" }} ] }} }},\n" +
               $"                {{ \"type\": \"PoolableSpawner\", \"id\": \"{id}Dust\", \"fields\": {{ \"poolableToSpawn\": {{ \"asset\": \"{DustTemplate}\" }} }} }}\n" +
               "              ],\n              \"children\": [\n" +
               $"                {{ \"id\": \"{id}Intact\", \"name\": \"Intact\", \"components\": [ {{ \"type\": \"BoxCollider\", \"fields\": {{ \"isTrigger\": true, \"center\": [0, 0.6, 0], \"size\": [1.2, 1.2, 1.2] }} }}, {{ \"type\": \"PhysicsEvents\", \"id\": \"{id}Relay\" }} ],\n" +
               "                  \"children\": [\n" +
               $"                    {{ \"name\": \"Box\", \"position\": [0, 0.6, 0], \"scale\": [1.2, 1.2, 1.2], \"components\": [ {{ \"type\": \"MeshFilter\", \"fields\": {{ \"primitive\": \"Cube\" }} }}, " +
               $"{{ \"type\": \"MeshRenderer\", \"fields\": {{ \"sharedMaterials\": [{{ \"asset\": \"{CrateMaterial}\" }}] }} }}, " +
               $"{{ \"type\": \"RandomTexture\", \"fields\": {{ \"textures\": [{string.Join(", ", CrateTextures.Select(t => $"{{ \"asset\": \"{t}\" }}"))}] }} }} ] }}\n" +
               "                  ]\n                },\n" +
               $"                {{ \"id\": \"{id}Broken\", \"name\": \"Broken\", \"active\": false, \"children\": [\n" + string.Join(",\n", pieces) + "\n                  ]\n                }\n" +
               "              ]\n            }";
    }

    private static readonly string[] CrateTextures = ["textures/crate-oak.png", "textures/crate-walnut.png", "textures/crate-painted.png"];

    private enum GemKind { Centre, High, Side }

    /// <summary>The level's gems, row by row: kind, path distance and offset across (x) and up (y).</summary>
    private IEnumerable<(GemKind Kind, float Distance, Vector3 Offset)> Gems()
    {
        for (var row = 0; row <= level.Gates; row++)
        {
            var start = row == 0 ? FirstRowStart : GateDistance(row - 1) + RowAfterGate;
            var centre = new Vector3(0, GroundGemHeight, 0);
            if (row == 0)
            {
                for (var i = 0; i < PickupsPerRow; i++) yield return (GemKind.Centre, start + i * PickupSpacing, centre);
                continue;
            }
            yield return (GemKind.Centre, start, centre);
            if (row % 2 == 1)
            {
                yield return (GemKind.High, start + PickupSpacing, new Vector3(0, HighGemLow, 0));
                yield return (GemKind.High, start + 2 * PickupSpacing, new Vector3(0, HighGemHigh, 0));
            }
            else
            {
                yield return (GemKind.Side, start + PickupSpacing, new Vector3(-SideGemX, GroundGemHeight, 0));
                yield return (GemKind.Side, start + 2 * PickupSpacing, new Vector3(SideGemX, GroundGemHeight, 0));
            }
        }
    }

    public int PickupCount => Gems().Count();

    // Rank thresholds, rank 0 first: nothing, a third and two thirds of the gems, and the top rank, which
    // needs nine tenths of them and always more than one formation takes (the centre gems and either every
    // high gem or every side gem), so it is only reached by reshaping between rows.
    private float[] RankingValues()
    {
        var gems = Gems().ToList();
        var all = gems.Count;
        var centre = gems.Count(g => g.Kind == GemKind.Centre);
        var oneFormation = centre + Math.Max(gems.Count(g => g.Kind == GemKind.High), gems.Count(g => g.Kind == GemKind.Side));
        var top = Math.Min(all, Math.Max((int)MathF.Ceiling(0.9f * all), oneFormation + 1));
        return [0, MathF.Ceiling(all / 3f), MathF.Ceiling(2f * all / 3f), top];
    }

    private string PickupsObject()
    {
        var items = new List<string>();
        foreach (var (kind, distance, offset) in Gems())
        {
            var k = items.Count;
            var id = $"pickup{k}";
            var (position, yaw) = OnPath(distance);
            // A pick stops the pickable (another cube touching it in the same step takes nothing), adds the
            // point, hands out its sparkle from the pool, then removes the gem.
            items.Add(
                $"            {{\n              \"id\": \"gem{k}\", \"name\": \"{kind} gem {k}\", \"position\": {Vec(position)}, \"rotation\": [0, {F(yaw)}, 0],\n" +
                "              \"children\": [\n" +
                $"                {{\n                  \"id\": \"{id}\", \"name\": \"Pickup\", \"position\": {Vec(offset)},\n" +
                "                  \"components\": [\n" +
                $"                    {{ \"type\": \"Pickable\", \"fields\": {{ \"pickableBy\": {CubeLayerMask}, \"onPickedEvent\": [ {{ \"target\": {{ \"ref\": \"{id}\" }}, \"method\": \"StopPicking\" }}, {{ \"target\": {{ \"ref\": \"{id}\" }}, \"method\": \"Trigger\" }}, {{ \"target\": {{ \"ref\": \"{id}\" }}, \"method\": \"SpawnNoReturn\" }}, {{ \"target\": {{ \"ref\": \"{id}\" }}, \"method\": \"DestroySceneObject\" }} ] }} }},\n" +
                $"                    {{ \"type\": \"PoolableSpawner\", \"fields\": {{ \"poolableToSpawn\": {{ \"asset\": \"{SparkleTemplate}\" }} }} }},\n" +
                "                    { \"type\": \"ScorableAdd\", \"fields\": { \"scoreGain\": 1 } },\n" +
                $"                    {{ \"type\": \"FloatingAnimation\", \"fields\": {{ \"yOffset\": {F(PickupBob)}, \"duration\": 0.8, \"yRotationSpeed\": 120 }} }},\n" +
                $"                    {{ \"type\": \"BoxCollider\", \"fields\": {{ \"isTrigger\": true, \"size\": {Vec(new Vector3(PickupSize))} }} }}\n" +
                "                  ],\n                  \"children\": [\n" +
                $"                    {{ \"name\": \"Gem\", \"rotation\": [45, 0, 45], \"scale\": [0.45, 0.45, 0.45], \"components\": [ {{ \"type\": \"MeshFilter\", \"fields\": {{ \"primitive\": \"Cube\" }} }}, {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"sharedMaterials\": [{{ \"asset\": \"{PickupMaterial}\" }}] }} }} ] }}\n" +
                "                  ]\n                }\n              ]\n            }");
        }
        return "        {\n          \"id\": \"pickups\", \"name\": \"Pickups\",\n          \"children\": [\n" + string.Join(",\n", items) + "\n          ]\n        }";
    }

    // A box on layer 9 (it damages cubes) when solid, otherwise only drawn.
    private static string Box(string id, string name, Vector3 position, float yaw, Vector3 size, string material, bool solid)
    {
        var collider = solid ? "                { \"type\": \"BoxCollider\" },\n" : "";
        var layer = solid ? ", \"layer\": 9" : "";
        return $"            {{\n              \"id\": \"{id}\", \"name\": \"{name}\"{layer}, \"position\": {Vec(position)}, \"rotation\": [0, {F(yaw)}, 0], \"scale\": {Vec(size)},\n" +
               "              \"components\": [\n" + collider +
               $"                {{ \"type\": \"MeshFilter\", \"fields\": {{ \"primitive\": \"Cube\" }} }},\n" +
               $"                {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"sharedMaterials\": [{{ \"asset\": \"{material}\" }}] }} }}\n" +
               "              ]\n            }";
    }

    private string FinishObject()
    {
        var distance = curve.Length - FinishBeforeEnd;
        var (position, yaw) = OnPath(distance);
        var stripes = new List<string>();
        // A chequered band across the road, in two rows.
        const int squares = 14;
        var squareSize = RoadWidth / squares;
        for (var row = 0; row < 2; row++)
        {
            for (var i = 0; i < squares; i++)
            {
                if ((i + row) % 2 != 0) continue;
                var x = -RoadWidth * 0.5f + squareSize * (i + 0.5f);
                var z = (row - 0.5f) * squareSize;
                stripes.Add($"                {{ \"name\": \"Square\", \"position\": {Vec(new Vector3(x, 0.02f, z))}, \"scale\": {Vec(new Vector3(squareSize, 0.02f, squareSize))}, \"components\": [ " +
                            $"{{ \"type\": \"MeshFilter\", \"fields\": {{ \"primitive\": \"Cube\" }} }}, {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"sharedMaterials\": [{{ \"asset\": \"{FinishMaterial}\" }}] }} }} ] }}");
            }
        }
        foreach (var s in new[] { -1f, 1f })
        {
            stripes.Add($"                {{ \"name\": \"Finish post\", \"position\": {Vec(new Vector3(s * (RoadWidth * 0.5f + 0.4f), 2.5f, 0))}, \"scale\": [0.4, 5, 0.4], \"components\": [ " +
                        $"{{ \"type\": \"MeshFilter\", \"fields\": {{ \"primitive\": \"Cube\" }} }}, {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"sharedMaterials\": [{{ \"asset\": \"{FinishMaterial}\" }}] }} }} ] }}");
        }
        stripes.Add($"                {{ \"name\": \"Finish banner\", \"position\": [0, 5.2, 0], \"scale\": {Vec(new Vector3(RoadWidth + 1.2f, 0.6f, 0.3f))}, \"components\": [ " +
                    $"{{ \"type\": \"MeshFilter\", \"fields\": {{ \"primitive\": \"Cube\" }} }}, {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"sharedMaterials\": [{{ \"asset\": \"{FinishMaterial}\" }}] }} }} ] }}");
        return $"        {{\n          \"id\": \"finish\", \"name\": \"Finish\", \"position\": {Vec(position)}, \"rotation\": [0, {F(yaw)}, 0],\n" +
               "          \"components\": [\n" +
               "            { \"type\": \"WinTrigger\" },\n" +
               $"            {{ \"type\": \"BoxCollider\", \"fields\": {{ \"isTrigger\": true, \"center\": [0, 2, 0], \"size\": [{F(RoadWidth + 2f)}, 4, 1.5] }} }}\n" +
               "          ],\n          \"children\": [\n" + string.Join(",\n", stripes) + "\n          ]\n        }";
    }

    private static float Round(float v) => MathF.Round(v, 3);

    private static string F(float v)
    {
        var r = Round(v);
        return (r == 0f ? 0f : r).ToString("0.###", CultureInfo.InvariantCulture);   // never "-0"
    }

    private static string Vec(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";
}
