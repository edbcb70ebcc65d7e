using Quorvale.Platform.Assets;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// Builds the objects of a checked <see cref="ObjectTreeDocument"/>: first every object and component
/// (in hierarchy order), then every field. The caller opens a build on the world around both steps
/// when the objects are live, so that creation hooks run once everything is set up.
/// </summary>
internal sealed class SceneBuilder : IBuildContext
{
    private readonly ObjectTreeDocument document;
    private readonly World world;
    private readonly SceneObject[] objects;
    private readonly Component[][] components;
    private Func<string, Type, object>? assets;

    public SceneBuilder(ObjectTreeDocument document, World world)
    {
        this.document = document;
        this.world = world;
        objects = new SceneObject[document.AllObjects.Count];
        components = new Component[document.AllObjects.Count][];
    }

    public IReadOnlyList<SceneObject> Roots { get; private set; } = [];

    /// <summary>Creates every object and component: the roots in <paramref name="scene"/>, or as templates when it is null.</summary>
    public void CreateObjects(Scene? scene)
    {
        var roots = new SceneObject[document.Roots.Count];
        for (var i = 0; i < roots.Length; i++) roots[i] = Create(document.Roots[i], null, scene);
        Roots = roots;
    }

    private SceneObject Create(ObjectModel model, Transform? parent, Scene? scene)
    {
        var transform = DataFields.CreateInstance<Transform>(model.TransformType);
        var componentCount = model.Components.Count + 1;
        var obj = parent is not null ? SceneObject.CreateChild(world, model.Name, parent, transform, componentCount)
            : scene is not null ? SceneObject.CreateInScene(world, model.Name, scene, transform, componentCount)
            : SceneObject.CreateTemplateRoot(world, model.Name, transform, componentCount);
        obj.Layer = model.Layer;
        if (!model.Active) obj.SetActive(false);   // before its components, so their creation waits
        transform.LocalPosition = model.Position;
        transform.LocalRotation = model.Rotation;
        transform.LocalScale = model.Scale;
        objects[model.Index] = obj;

        var list = new Component[componentCount];
        list[0] = transform;
        for (var i = 0; i < model.Components.Count; i++)
        {
            var c = model.Components[i];
            var component = obj.AddComponent(c.Type);
            if (!c.Enabled) ((Behaviour)component).Enabled = false;
            list[i + 1] = component;
        }
        components[model.Index] = list;
        foreach (var child in model.Children) Create(child, transform, null);
        return obj;
    }

    /// <summary>Sets every field; <paramref name="assetResolver"/> hands out the assets the document refers to.</summary>
    public void AssignFields(Func<string, Type, object> assetResolver)
    {
        assets = assetResolver;
        foreach (var model in document.AllObjects)
        {
            var list = components[model.Index];
            Assign(list[0], model.TransformFields);
            (list[0] as ISceneDataReceiver)?.OnSceneDataAssigned();
            for (var i = 0; i < model.Components.Count; i++) Assign(list[i + 1], model.Components[i].Fields);
        }
    }

    private void Assign(object target, FieldAssignment[] fields)
    {
        foreach (var f in fields) f.Field.SetValue(target, f.Value.Create(this));
    }

    public EngineObject ResolveLocal(LocalTarget target) =>
        target.ComponentIndex < 0 ? objects[target.ObjectIndex] : components[target.ObjectIndex][target.ComponentIndex];

    public object ResolveAsset(string path, Type type) => assets!(path, type);

    /// <summary>Sets the fields of a settings asset from its document.</summary>
    internal static void AssignSettings(SettingsAsset asset, SettingsDocument document, Func<string, Type, object> assetResolver)
    {
        var context = new SettingsContext(assetResolver);
        foreach (var f in document.Fields) f.Field.SetValue(asset, f.Value.Create(context));
    }

    private sealed class SettingsContext(Func<string, Type, object> assets) : IBuildContext
    {
        public EngineObject ResolveLocal(LocalTarget target) => throw new InvalidOperationException("A settings asset has no objects.");

        public object ResolveAsset(string path, Type type) => assets(path, type);
    }
}
