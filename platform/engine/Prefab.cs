using System.Numerics;

namespace FactoryRescue.Platform.Engine;

/// <summary>
/// An object template: a named recipe that builds a fresh object tree. Copying it runs the recipe
/// on a new root named "{Name}(Clone)"; the components' creation callbacks run once the whole tree
/// is built and its fields are set.
/// </summary>
public sealed class Prefab
{
    readonly Action<SceneObject> recipe;

    public Prefab(string name, Action<SceneObject> recipe)
    {
        Name = name;
        this.recipe = recipe;
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null) => Build(parent, null, null);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Build(parent, position, rotation);

    SceneObject Build(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var engine = Engine.Require();
        using (engine.BeginConstruction())
        {
            var root = new SceneObject(Name + "(Clone)", engine);
            if (parent is not null) root.Transform.SetParent(parent, false);
            recipe(root);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            return root;
        }
    }
}
