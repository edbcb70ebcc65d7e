/*
 * Supplies the components, settings and asset kinds that scene and template data name by type, and
 * the base class that gives a test its world. Holder and Tag receive values read from data, while
 * the small behaviours at the end call the scene manager from inside a frame. What happens at run
 * time is kept in fields marked NonSerialized or written to the Journal, where the tests read it.
 * SceneTestBase has to run first, because it points the asset database at the fixtures before
 * anything is loaded.
 */
using System.Numerics;
using Quorvale.Platform.Assets;
using Quorvale.Platform.Events;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Tests.Core;

namespace Quorvale.Platform.Tests.Scenes;

public enum Mood { Calm, Happy, Angry }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>
/// Inside this namespace the name hides System.Range.
/// </summary>
public struct Range
{
    public float min;
    public float max;
}

public struct Link
{
    public string label;
    public SceneObject? to;
}

public class Detail
{
    public int level = 1;
    public string[] tags = [];
    public Holder? owner;
}

/// <summary>Holds one field of every kind scene data can hold.</summary>
public class Holder : Behaviour
{
    public bool flag;
    /// <summary>
    /// The initial values are not zero on purpose of comparison: 3 after a load means that the data
    /// left the field unset, whereas 0 would mean that it was overwritten.
    /// </summary>
    public int count = 3;
    public long big;
    public byte small;
    public float speed = 1.5f;
    public double precise;
    public string label = "none";
    public Mood mood = Mood.Calm;
    public Sides sides;
    public Vector2 size;
    public Vector3 offset;
    public Vector4 quad;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Color hexTint;
    public Quorvale.Platform.Physics.LayerMask hitMask;
    public int[] numbers = [];
    public List<string> names = [];
    public List<Color> palette = [];
    public Range range;
    public Link link;
    public Detail detail = new();
    public SceneObject? target;
    public Transform? anchor;
    public Holder? partner;
    public Tag? tag;
    public List<SceneObject> waypoints = [];
    public Tag[] tags = [];
    public SampleSettings? settings;
    public SceneObject? template;
    public Tag? templateTag;
    public SceneEvent onArrive = new();

    /// <summary>
    /// The three fields below differ in how data reaches them. The attribute opens a private field
    /// to scene data, NonSerialized closes a public one, and a private field without an attribute
    /// is closed as it is.
    /// </summary>
    [SceneField] private float hidden = 2;
    [NonSerialized] public int hits = 7;
    private int secret = 5;

    public float Hidden => hidden;
    public int Secret => secret;

    public void Touch() => secret++;
}

/// <summary>A plain data component with an event target method of each shape.</summary>
public class Tag : Behaviour
{
    public string text = "";
    /// <summary>
    /// Collects the calls in order, each shape leaving its own form: Count(3) adds "#3",
    /// Feel(Mood.Happy) adds "Happy".
    /// </summary>
    [NonSerialized] public List<string> received = [];

    public void Ping() => received.Add("ping");
    public void Say(string word) => received.Add(word);
    public void Count(int n) => received.Add($"#{n}");
    public void Feel(Mood mood) => received.Add(mood.ToString());
    public void Point(SceneObject obj) => received.Add(obj.Name);
    public int Answer() => 42;   // returns a value, so scene events cannot call it

    /// <summary>
    /// The entry carries `text`, so the fields have to be filled before this hook runs. A tag whose
    /// text is "arrived" writes "arrived.create".
    /// </summary>
    protected override void OnCreate() => Journal.Add($"{text}.create");
}

/// <summary>
/// Equal to Tag but for the rank, so a difference in hook order between the two can be put down to
/// the rank.
/// </summary>
[ExecutionRank(-80)]
public class EarlyTag : Tag { }

public class SampleSettings : SettingsAsset
{
    public string title = "";
    public int[] levels = [];
    public Detail detail = new();
    public SampleSettings? fallback;

    /// <summary>
    /// Being private, it keeps other classes from using new; the field initialisers still run
    /// whenever an instance is constructed.
    /// </summary>
    private SampleSettings() { }
}

public class OtherSettings : SettingsAsset
{
    public float value;
}

/// <summary>An asset kind made by a registered loader, as sprites and materials are.</summary>
public sealed class FakeSprite(string path, string text)
{
    public string Path { get; } = path;
    public string Text { get; } = text;
    /// <summary>
    /// The initialiser runs with the constructor, so this is the thread that made the sprite and
    /// not the one that reads the property.
    /// </summary>
    public int MadeOnThread { get; } = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Gives a failing asset on demand: a file whose trimmed text starts with "bad" throws. The
    /// comparison is ordinal, so "Bad" would pass.
    /// </summary>
    [AssetLoader]
    public static FakeSprite Load(string path, string fullPath)
    {
        var text = File.ReadAllText(fullPath).Trim();
        if (text.StartsWith("bad", StringComparison.Ordinal)) throw new InvalidDataException("not a sprite");
        return new FakeSprite(path, text);
    }
}

/// <summary>An asset kind whose loader is registered in code.</summary>
public sealed class FakeNote(string path)
{
    public string Path { get; } = path;
}

public class Painted : Component
{
    public FakeSprite? sprite;
    public FakeSprite[] frames = [];
    public FakeNote? note;
}

/// <summary>The fixture folder as the assets root of a fresh world.</summary>
public abstract class SceneTestBase : IDisposable
{
    public static readonly string FixturesRoot = Path.Combine(AppContext.BaseDirectory, "Scenes", "Fixtures");

    /// <summary>
    /// Runs before the constructor of a derived class, which can therefore use World at once. The
    /// Journal is static and is cleared so that entries of an earlier test do not count in this
    /// one.
    /// </summary>
    protected SceneTestBase()
    {
        World = new TestWorld();
        Assets = World.GetSystem<AssetDatabase>();
        Assets.Root = FixturesRoot;
        Journal.Clear();
    }

    protected TestWorld World { get; }

    protected AssetDatabase Assets { get; }

    public virtual void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static SceneObject Child(SceneObject parent, string path) => parent.Transform.Find(path)!.SceneObject;
}

/// <summary>
/// Two components share the short name Twin, and only the declaring class tells them apart.
/// </summary>
public static class TwinsA
{
    public class Twin : Component { }
}

public static class TwinsB
{
    public class Twin : Component { }
}

/// <summary>Loads a scene by build index from its per-frame hook, once enabled.</summary>
public class SceneSwitcher : Behaviour
{
    public int buildIndex;
    [NonSerialized] public Scene? requested;
    [NonSerialized] public bool sceneChangedDuringFrame;

    protected override void OnUpdate()
    {
        // The scene asked for doubles as the flag that the request was made, so later frames do
        // not ask again.
        if (requested is not null) return;
        var before = World.ActiveScene;
        requested = SceneManager.Current.LoadScene(buildIndex);
        // Compared directly after the call, so true would mean that the scene was switched under
        // the running hook.
        sceneChangedDuringFrame = World.ActiveScene != before;
    }
}

/// <summary>Prefetches a scene from its per-frame hook, once.</summary>
public class PrefetchOnUpdate : Behaviour
{
    public string scene = "";
    [NonSerialized] public bool asked;

    protected override void OnUpdate()
    {
        if (asked) return;
        // Set before the call, so that a Prefetch that throws is not repeated every frame.
        asked = true;
        SceneManager.Current.Prefetch(scene);
    }
}

public class NeedsSettings : Behaviour
{
    [RequiredField] public SampleSettings? settings;
}

/// <summary>Names templates of tags by their files, each made when first needed.</summary>
public class Shelf : Behaviour
{
    public TemplateReference<Tag>?[] items = [];
}
