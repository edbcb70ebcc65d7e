using System.Numerics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Input;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Splines;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Runner;

/// <summary>How a level played by the bot ended; <paramref name="PlaySeconds"/> is the game time from the first press to the end.</summary>
public readonly record struct LevelResult(int LevelIndex, bool Won, int Cubes, int Frames, float PlaySeconds);

/// <summary>
/// Plays the runner like a player, through the same input path: it presses to start, then drags its
/// pointer up or down (through <see cref="BotInput"/>, the world's input backend while it plays) until the
/// stack's ground row fits the hole of the approaching gate, as the gate shows it
/// (<see cref="LevelDoor.NumberOnHorizontale"/>), and steers the formation around obstacles ahead, or,
/// before one that every formation meets (a hurdle in the middle of the lane), into a row that loses the
/// fewest cubes to it. After a loss it lays the stack out again, closing the gap in the row. At the
/// end of a level it lets go and presses N (next level) after a win or R (retry) after a loss.
/// <para>It decides in the after-frame stage; the input system applies its events at the start of the next
/// frame, one frame later, as a player's would be.</para>
/// </summary>
public class AutoplayBot : Behaviour
{
    /// <summary>Holds a formation that does not fit each gate, to lose cubes on purpose.</summary>
    public bool holdWrongFormation;

    /// <summary>Reshapes the stack around obstacles ahead (layer-9 objects that are not gates).</summary>
    public bool avoidObstacles = true;

    /// <summary>Steers to this many cubes on the ground whatever lies ahead (0: off), to run into what that formation cannot pass.</summary>
    public int holdGround;

    /// <summary>Pixels the pointer moves per frame while reshaping; a step needs more than the character's drag threshold.</summary>
    public float dragStep = 12f;

    /// <summary>Seconds the bot waits in the start state before pressing, and at the end of a level before the next.</summary>
    public float thinkTime = 0.5f;

    /// <summary>How far ahead, in world units, obstacles are taken into account.</summary>
    public float lookAhead = 14f;

    /// <summary>Clearance kept between the formation and an obstacle.</summary>
    public float obstacleMargin = 0.1f;

    /// <summary>Frames the pointer stays down on an end-of-level button before it lets go.</summary>
    public int clickFrames = 3;

    /// <summary>Keep every result in <see cref="Results"/> (the soak keeps only the counts).</summary>
    public bool keepResults = true;

    /// <summary>Raised when a level ends, with its result.</summary>
    public event Action<AutoplayBot, LevelResult>? onLevelEnded;

    private readonly List<LevelResult> results = [];
    private readonly List<PathObstacle> obstacles = [];
    private readonly List<BoxCollider> colliderScratch = [];
    private BotInput? input;
    private GameState? lastState;
    private float stateTime;
    private int levelFrames;
    private float playSeconds;
    private Level? scannedLevel;
    private Key heldKey;
    private int keyPresses;
    private int clickHeld;

    public IReadOnlyList<LevelResult> Results => results;

    public int LevelsWon { get; private set; }

    public int LevelsLost { get; private set; }

    public int LevelsPlayed => LevelsWon + LevelsLost;

    /// <summary>The game state the bot saw last, and how long (real seconds) it has been current.</summary>
    public GameState? State => lastState;

    public float TimeInState => stateTime;

    /// <summary>The ground-row size the bot is steering towards (0 when it is not steering).</summary>
    public int TargetGround { get; private set; }

    /// <summary>The bot's input backend, installed over the world's current one.</summary>
    public BotInput? Input => input;

    /// <summary>Adds a bot to the world and makes its input the world's input backend.</summary>
    public static AutoplayBot Install(World world)
    {
        world.MakeCurrent();
        var system = world.GetSystem<InputSystem>();
        var backend = system.Backend as BotInput ?? new BotInput(system.Backend);
        system.Backend = backend;
        var obj = new SceneObject("Autoplay Bot");
        world.SurviveSceneLoads(obj);
        var bot = obj.AddComponent<AutoplayBot>();
        bot.input = backend;
        return bot;
    }

    /// <summary>Takes the bot's input out again, giving the world back the backend it replaced.</summary>
    public void Uninstall()
    {
        var system = World.GetSystem<InputSystem>();
        if (input is not null && ReferenceEquals(system.Backend, input)) system.Backend = input.Replaced;
        input = null;
        Destroy(SceneObject);
    }

    protected override void OnLateUpdate()
    {
        if (input is null) return;
        if (heldKey != Key.None)
        {
            input.KeyUp(heldKey);
            heldKey = Key.None;
        }

        var state = GameInstance.GameflowMgr?.CurrentState;
        if (!ReferenceEquals(state, lastState))
        {
            OnStateEntered(state);
            lastState = state;
            stateTime = 0f;
            keyPresses = 0;
            clickHeld = 0;
        }
        stateTime += Time.UnscaledDeltaTime;
        levelFrames++;
        if (state is PlayingGameState) playSeconds += Time.DeltaTime;

        switch (state)
        {
            case StartGameState:
                if (!input.IsDown && stateTime >= thinkTime) input.Press(Centre());
                break;
            case PlayingGameState:
                Play();
                break;
            case WinGameState:
                EndOfLevel(BoundButtons.Find<WinGameState>(nameof(WinGameState.NextLevel)), Key.N);
                break;
            case LoseGameState:
                EndOfLevel(BoundButtons.Find<LoseGameState>(nameof(LoseGameState.RetryLevel)), Key.R);
                break;
        }
    }

    private void OnStateEntered(GameState? state)
    {
        var character = GameInstance.GetCharacter<MainCharacter>();
        switch (state)
        {
            case StartGameState:
                levelFrames = 0;
                playSeconds = 0f;
                break;
            case WinGameState:
            case LoseGameState:
                var won = state is WinGameState;
                var level = GameInstance.GetManager<LevelManager>(true)?.CurrentLevel;
                var result = new LevelResult(level?.LevelIndex ?? -1, won, character?.GetNumberOfCubes ?? 0, levelFrames, playSeconds);
                if (won) LevelsWon++;
                else LevelsLost++;
                if (keepResults) results.Add(result);
                onLevelEnded?.Invoke(this, result);
                break;
        }
    }

    private void EndOfLevel(Button? button, Key key)
    {
        TargetGround = 0;
        if (button is not null)
        {
            ClickButton(button);
            return;
        }
        input!.Release();
        // Pressed after a moment's thought, and again every second should the first press be missed.
        if (heldKey == Key.None && stateTime >= thinkTime + keyPresses)
        {
            input.KeyDown(key);
            heldKey = key;
            keyPresses++;
        }
    }

    /// <summary>The button the bot clicked last (at the end of a level), or none.</summary>
    public Button? LastClicked { get; private set; }

    // A press on the button's centre, held a few frames, then the release that makes the click. Pressed after
    // a moment's thought, once the entrance animation no longer moves it, and again every second after that.
    private void ClickButton(Button button)
    {
        if (input!.IsDown)
        {
            if (clickHeld > 0 && ++clickHeld <= clickFrames) return;
            input.Release();
            clickHeld = 0;
            return;
        }
        if (stateTime < thinkTime + keyPresses || Tween.IsTweening(button.SceneObject)) return;
        if (button.Transform is not RectTransform rect) return;
        input.Press(rect.ScreenRect.Center);
        LastClicked = button;
        clickHeld = 1;
        keyPresses++;
    }

    private Vector2 Centre() => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    private void Play()
    {
        var character = GameInstance.GetCharacter<MainCharacter>();
        if (character is null) return;
        if (!input!.IsDown) input.Press(Centre());

        var n = character.GetNumberOfCubes;
        if (n == 0) return;
        var target = ChooseGround(character, n);
        TargetGround = target;
        var g = character.currentNumberCubeOnGround;
        // A ground cube lost to an obstacle leaves a gap in the row that only a new layout closes, and the
        // character lays the stack out again only when the ground count changes.
        var laidOut = GroundCubes(character) == g;
        if (g == target && laidOut) return;
        // Towards the target; with the count already right, one step away and back rebuilds the layout. Away
        // means wider while it can: a new layout of a row keeps the leading cube off the lane's middle, where a
        // hurdle may still stand, but that of a column puts it there at once.
        var widen = g != target ? g < target : g < n;

        // Down widens the ground row, up builds the column.
        var y = input.Position.Y + (widen ? -dragStep : dragStep);
        var margin = dragStep * 2f;
        if (y < margin || y > Screen.Height - margin)
        {
            // Out of room: lift the finger and put it down again in the middle, as a player would.
            input.Release();
            return;
        }
        input.MoveTo(new Vector2(input.Position.X, y));
    }

    /// <summary>
    /// The ground-row size to steer towards: the gate's fit, unless an obstacle nearer than the gate reaches
    /// it; then the nearest formation that no obstacle reaches, or, when every formation is reached (a
    /// hurdle in the middle of the lane), the one that loses the fewest cubes.
    /// </summary>
    private int ChooseGround(MainCharacter character, int n)
    {
        if (holdGround > 0) return Math.Clamp(holdGround, 1, n);
        var toLocal = character.Transform.WorldToLocalMatrix;
        var door = character.ProjectedDoor;
        var gateTarget = door.IsAlive() ? FitFor(door.NumberOnHorizontale, n) : character.currentNumberCubeOnGround;
        if (holdWrongFormation && door.IsAlive()) gateTarget = gateTarget == 1 ? n : 1;
        var gateAhead = door.IsAlive() ? Vector3.Transform(door.Transform.Position, toLocal).Z : float.PositiveInfinity;
        gateTarget = Math.Clamp(gateTarget, 1, n);
        if (!avoidObstacles) return gateTarget;

        var follower = character.Spline;
        var path = follower.IsAlive() ? follower.Spline : null;
        if (!path.IsAlive()) return gateTarget;
        ScanObstacles(path);
        var travelled = follower!.Percent * path.Length;
        Span<float> cost = n < 64 ? stackalloc float[n + 1] : new float[n + 1];
        cost.Clear();
        foreach (var obstacle in obstacles)
        {
            if (!obstacle.Collider.IsAlive() || !obstacle.Collider.IsActiveAndEnabled) continue;
            var ahead = obstacle.Distance - travelled;
            var min = obstacle.Min + new Vector3(0, 0, ahead);
            var max = obstacle.Max + new Vector3(0, 0, ahead);
            if (max.Z < -0.6f || min.Z > lookAhead || min.Z > gateAhead) continue;
            for (var g = 1; g <= n; g++)
            {
                if (Hits(g, n, min, max)) cost[g] += Damage(g, n, min, max, character.isRemoveOnlyTheCubeTouched);
            }
        }
        var best = gateTarget;
        for (var d = 1; d < n; d++)
        {
            foreach (var g in (ReadOnlySpan<int>)[gateTarget - d, gateTarget + d])
            {
                if (g >= 1 && g <= n && cost[g] < cost[best]) best = g;
            }
        }
        return best;
    }

    /// <summary>
    /// What a contact with the box costs the formation with <paramref name="g"/> cubes on the ground, in
    /// cubes: by the remove rule a struck cube goes with every cube standing on it (the leading cube with
    /// the column); by the replace rule each struck cube costs one, down to two; a stack of two loses none
    /// (though the hit still costs the speed). Losing the whole stack costs the level, far more than any cube.
    /// </summary>
    private static float Damage(int g, int n, Vector3 min, Vector3 max, bool replaceRule)
    {
        var x0 = -0.5f * (g - 1);
        var column = n - g;
        var struck = 0;
        var lost = 0;
        for (var i = 0; i < g; i++)
        {
            if (!CubeHit(x0 + i, 0.5f, min, max)) continue;
            struck++;
            lost += i == 0 && !replaceRule ? 1 + column : 1;
        }
        // The column is counted already when the leading cube takes it.
        var columnGone = !replaceRule && CubeHit(x0, 0.5f, min, max);
        for (var k = 1; k <= column && !columnGone; k++)
        {
            if (!CubeHit(x0, k + 0.5f, min, max)) continue;
            struck++;
            if (!replaceRule)
            {
                lost += column - k + 1;
                break;
            }
            lost++;
        }
        // Reached only within the clearance the bot keeps: nothing is lost, but a clear formation is better.
        if (struck == 0) return 0.1f;
        if (n == 2) return 0.5f;
        if (replaceRule) return Math.Min(lost, n - 2);
        return lost >= n ? 100f * n : lost;
    }

    // A whole cube (one unit) at a local centre, against the box's local bounds.
    private static bool CubeHit(float x, float y, Vector3 min, Vector3 max) =>
        Overlaps(x - 0.5f, x + 0.5f, max.X, min.X) && Overlaps(y - 0.5f, y + 0.5f, max.Y, min.Y);

    // The cubes standing on the ground, as laid out now.
    private static int GroundCubes(MainCharacter character)
    {
        var count = 0;
        foreach (var cube in character.cubes)
        {
            if (cube.LocalPosition.Y < 1f) count++;
        }
        return count;
    }

    /// <summary>The ground-row size that passes a hole whose ground extension is <paramref name="h"/>, for <paramref name="n"/> cubes.</summary>
    public static int FitFor(int h, int n) => h >= n ? n : h + 1;

    // The formation with g cubes on the ground: the row centred on the character, the column on its left-most cube.
    private bool Hits(int g, int n, Vector3 min, Vector3 max)
    {
        var left = -0.5f * g;
        var right = 0.5f * g;
        var m = obstacleMargin;
        // Ground row: x from left to right, y from 0 to 1.
        if (Overlaps(left - m, right + m, max.X, min.X) && Overlaps(-m, 1f + m, max.Y, min.Y)) return true;
        // Column above the leading cube: x from left to left + 1, y from 1 to n - g + 1.
        var top = n - g + 1f;
        return top > 1f && Overlaps(left - m, left + 1f + m, max.X, min.X) && Overlaps(1f - m, top + m, max.Y, min.Y);
    }

    private static bool Overlaps(float aMin, float aMax, float bMax, float bMin) => aMin < bMax && bMin < aMax;

    private static (Vector3 Min, Vector3 Max) LocalBounds(BoxCollider box, in Matrix4x4 toLocal)
    {
        var world = box.Transform.LocalToWorldMatrix;
        var half = box.size * 0.5f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sy = -1; sy <= 1; sy += 2)
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var corner = Vector3.Transform(Vector3.Transform(box.center + new Vector3(sx * half.X, sy * half.Y, sz * half.Z), world), toLocal);
                    min = Vector3.Min(min, corner);
                    max = Vector3.Max(max, corner);
                }
        return (min, max);
    }

    /// <summary>An obstacle as the character will meet it: its distance along the path and its bounds in the character's frame there.</summary>
    private readonly record struct PathObstacle(BoxCollider Collider, float Distance, Vector3 Min, Vector3 Max);

    // The obstacles of the live level: colliders on the damaging layer that belong to no gate. They stand
    // still, so each is measured once, in the frame the character will have when it reaches the obstacle's
    // place on the path; measured from where the character is, an obstacle beyond a bend would seem to
    // stand to one side.
    private void ScanObstacles(SplinePath path)
    {
        var level = GameInstance.GetManager<LevelManager>(true)?.CurrentLevel;
        if (ReferenceEquals(level, scannedLevel)) return;
        scannedLevel = level;
        obstacles.Clear();
        if (!level.IsAlive()) return;
        colliderScratch.Clear();
        level.SceneObject.GetComponentsInChildren(colliderScratch, includeInactive: false);
        foreach (var c in colliderScratch)
        {
            if (c.SceneObject.Layer != 9 || c.GetComponentInParent<LevelDoor>() is not null) continue;
            var percent = path.ClosestPercent(c.Transform.Position);
            var frame = Matrix4x4.CreateFromQuaternion(path.EvaluateRotation(percent)) * Matrix4x4.CreateTranslation(path.EvaluatePosition(percent));
            Matrix4x4.Invert(frame, out var toFrame);
            var (min, max) = LocalBounds(c, toFrame);
            obstacles.Add(new PathObstacle(c, percent * path.Length, min, max));
        }
        colliderScratch.Clear();
    }
}
