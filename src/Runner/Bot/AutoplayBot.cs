using System.Numerics;
using System.Runtime.InteropServices;
using Quorvale.Advertisement;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Input;
using Quorvale.Platform.Mediation;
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
/// end of a level it lets go and presses N (next level) after a win or R (retry) after a loss; every few
/// wins it first watches a rewarded ad from the win panel's button when one is ready. A screen of the
/// local ad service over the game (the consent dialog, an ad) it answers as a patient player would: it
/// declines the dialog and closes an ad once it has run.
/// <para>It decides in the after-frame stage; the input system applies its events at the start of the next
/// frame, one frame later, as a player's would be.</para>
/// </summary>
public class AutoplayBot : Behaviour
{
    /// <summary>Holds a formation that does not fit each gate, to lose cubes on purpose.</summary>
    public bool holdWrongFormation;

    /// <summary>At the end of a level, presses the end panel's button that starts over from level 1 (a reload of the game scene behind the loading screen) instead of Next or Retry.</summary>
    public bool startOver;

    /// <summary>Reshapes the stack around obstacles ahead (objects on the damage layer that are not gates).</summary>
    public bool avoidObstacles = true;

    /// <summary>Steers to this many cubes on the ground whatever lies ahead (0: off), to run into what that formation cannot pass.</summary>
    public int holdGround;

    /// <summary>Pixels the pointer moves per frame while reshaping; a step needs more than the character's drag threshold.</summary>
    public float dragStep = 12f;

    /// <summary>Seconds the bot waits in the start state before pressing, and at the end of a level before the next.</summary>
    public float thinkTime = 0.5f;

    /// <summary>Seconds the bot looks at an end-of-level panel before it presses its button (at least its entrance).</summary>
    public float endOfLevelWait = 0.5f;

    /// <summary>How far ahead, in world units, obstacles are taken into account.</summary>
    public float lookAhead = 14f;

    /// <summary>Clearance kept between the formation and an obstacle.</summary>
    public float obstacleMargin = 0.1f;

    /// <summary>Frames the pointer stays down on an end-of-level button before it lets go.</summary>
    public int clickFrames = 3;

    /// <summary>Watch a rewarded ad on the first win and then on every this many, when one is ready (0: never).</summary>
    public int watchRewardedEvery;

    /// <summary>Keep every result in <see cref="Results"/> (the soak keeps only the counts).</summary>
    public bool keepResults = true;

    /// <summary>Raised when a level ends, with its result.</summary>
    public event Action<AutoplayBot, LevelResult>? onLevelEnded;

    private readonly List<LevelResult> results = [];
    // Given room for every collider of a level in the frame that loads it (see ReserveFor), so that reading the
    // level and planning around its obstacles in play allocate nothing.
    private readonly List<PathObstacle> obstacles = new(64);
    private readonly List<ObstacleBox> obstaclesAhead = new(64);
    private readonly List<BoxCollider> colliderScratch = new(256);
    private LevelManager? levels;
    private Level? reservedFor;
    private BotInput? input;
    private GameState? lastState;
    private float stateTime;
    private int levelFrames;
    private float playSeconds;
    private Level? scannedLevel;
    private Key heldKey;
    private int keyPresses;
    private int clickHeld;
    private float screenTime;
    private int screenClickHeld;
    private readonly List<RewardedAdButton> rewardedScratch = [];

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
        ReserveForNewLevel();
        if (heldKey != Key.None)
        {
            input.KeyUp(heldKey);
            heldKey = Key.None;
        }

        // A screen over the game takes every input: answer it, and hold nothing meanwhile.
        if (World.Pause.IsPaused)
        {
            AnswerScreen();
            return;
        }
        screenTime = 0f;

        if (GameInstance.Instance is { IsLoadingScene: true })
        {
            // The scene is being changed behind the loading screen: hands off until the new one shows.
            input.Release();
            return;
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
            case WinGameState or LoseGameState when startOver:
                EndOfLevel(BoundButtons.Find<SceneLoadActions>(nameof(SceneLoadActions.ReloadScene)), Key.R);
                break;
            case WinGameState:
                var rewarded = WatchableRewardedButton();
                if (rewarded is not null) ClickButton(rewarded);
                else EndOfLevel(BoundButtons.Find<WinGameState>(nameof(WinGameState.NextLevel)), Key.N);
                break;
            case LoseGameState:
                EndOfLevel(BoundButtons.Find<LoseGameState>(nameof(LoseGameState.RetryLevel)), Key.R);
                break;
        }
    }

    // In the frame a level comes (a frame that copies or swaps a whole level anyway): room in the lists of the
    // obstacles for all the level's colliders, which are all the obstacles it can have.
    private void ReserveForNewLevel()
    {
        // Quietly: outside the game scene (the boot logos) there is no manager to find.
        if (!levels.IsAlive()) levels = GameInstance.GameflowMgr?.GetManager<LevelManager>(true);
        var level = levels?.CurrentLevel;
        if (ReferenceEquals(level, reservedFor)) return;
        reservedFor = level;
        if (!level.IsAlive()) return;
        colliderScratch.Clear();
        level.SceneObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
        obstacles.EnsureCapacity(colliderScratch.Count);
        obstaclesAhead.EnsureCapacity(colliderScratch.Count);
        colliderScratch.Clear();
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
        if (heldKey == Key.None && stateTime >= endOfLevelWait + keyPresses)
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
        if (stateTime < endOfLevelWait + keyPresses || Tween.IsTweening(button.SceneObject)) return;
        if (button.Transform is not RectTransform rect) return;
        input.Press(rect.ScreenRect.Center);
        LastClicked = button;
        clickHeld = 1;
        keyPresses++;
    }

    private Vector2 Centre() => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    // The win panel's "watch an ad" button on every watchRewardedEvery-th win, once it can be clicked.
    private Button? WatchableRewardedButton()
    {
        if (watchRewardedEvery <= 0 || (LevelsWon - 1) % watchRewardedEvery != 0) return null;
        var ui = GameInstance.GetUIManager<UIManager>();
        if (ui is null) return null;
        rewardedScratch.Clear();
        ui.SceneObject.GetComponentsInChildren(rewardedScratch);
        Button? found = null;
        foreach (var candidate in rewardedScratch)
        {
            if (candidate.Button is { } b && b.IsInteractable()) found = b;
        }
        rewardedScratch.Clear();
        // A click turns it non-interactable, so after the ad the bot goes on to the next level.
        return found;
    }

    // The local ad service's screen: a press on its answer button (decline, or close once the ad has run),
    // held a few frames, after a moment's thought. Headless, the service answers by itself.
    private void AnswerScreen()
    {
        screenTime += Time.UnscaledDeltaTime;
        var local = World.GetSystem<MediationSystem>().Local;
        var screens = local is { Unattended: false } ? local.Screens : null;
        var button = screens.IsAlive() ? screens.DismissButton : null;
        if (input!.IsDown)
        {
            if (screenClickHeld > 0 && ++screenClickHeld <= clickFrames) return;
            input.Release();
            screenClickHeld = 0;
            return;
        }
        if (button is null || screenTime < thinkTime || button.Transform is not RectTransform rect) return;
        input.Press(rect.ScreenRect.Center);
        screenClickHeld = 1;
        screenTime = 0f;
    }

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

    /// <summary>The ground-row size to steer towards, planned from the gate ahead and the obstacles before it (<see cref="BotPlanner"/>).</summary>
    private int ChooseGround(MainCharacter character, int n)
    {
        var style = new BotStyle(holdGround, holdWrongFormation, lookAhead, obstacleMargin, character.isRemoveOnlyTheCubeTouched);
        var formation = new Formation(n, character.currentNumberCubeOnGround);
        var door = character.ProjectedDoor;
        GateAhead? gate = door.IsAlive()
            ? new GateAhead(door.NumberOnHorizontale, Vector3.Transform(door.Transform.Position, character.Transform.WorldToLocalMatrix).Z)
            : null;
        obstaclesAhead.Clear();
        var follower = character.Spline;
        var path = follower.IsAlive() ? follower.Spline : null;
        if (holdGround <= 0 && avoidObstacles && path.IsAlive())
        {
            ScanObstacles(path, character);
            var travelled = follower!.Percent * path.Length;
            foreach (var obstacle in obstacles)
            {
                if (!obstacle.Collider.IsAlive() || !obstacle.Collider.IsActiveAndEnabled) continue;
                var ahead = new Vector3(0, 0, obstacle.Distance - travelled);
                obstaclesAhead.Add(new ObstacleBox(obstacle.Min + ahead, obstacle.Max + ahead));
            }
        }
        return BotPlanner.ChooseGround(formation, gate, CollectionsMarshal.AsSpan(obstaclesAhead), style);
    }

    // The layer whose objects cost the character cubes, as its leading cube reacts to it.
    private static int DamageLayer(MainCharacter character)
    {
        var leader = character.cubes.Count > 0 && character.cubes[0].IsAlive() ? character.cubes[0].SceneObject.GetComponent<PlayerCube>() : null;
        return leader?.layerDoorDamage ?? RunnerLayers.Damage;
    }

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
    private void ScanObstacles(SplinePath path, MainCharacter character)
    {
        var level = GameInstance.GetManager<LevelManager>(true)?.CurrentLevel;
        if (ReferenceEquals(level, scannedLevel)) return;
        scannedLevel = level;
        obstacles.Clear();
        if (!level.IsAlive()) return;
        colliderScratch.Clear();
        var damageLayer = DamageLayer(character);
        level.SceneObject.GetComponentsInChildren(colliderScratch, includeInactive: false);
        foreach (var c in colliderScratch)
        {
            if (c.SceneObject.Layer != damageLayer || c.GetComponentInParent<LevelDoor>() is not null) continue;
            var percent = path.ClosestPercent(c.Transform.Position);
            var frame = Matrix4x4.CreateFromQuaternion(path.EvaluateRotation(percent)) * Matrix4x4.CreateTranslation(path.EvaluatePosition(percent));
            Matrix4x4.Invert(frame, out var toFrame);
            var (min, max) = LocalBounds(c, toFrame);
            obstacles.Add(new PathObstacle(c, percent * path.Length, min, max));
        }
        colliderScratch.Clear();
    }
}
