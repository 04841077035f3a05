using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// A named recipe for an object tree (a motorbike, a traffic car, a model). Instantiating builds a fresh tree,
/// places it and wakes it once it is complete.
/// </summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var engine = GameEngine.Require();
        engine.BeginConstruction();
        SceneObject root;
        try
        {
            root = build();
            if (parent is not null) root.Transform.SetParent(parent, false);
            root.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            engine.EndConstruction();
        }
        return root;
    }

    public SceneObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);

    public override string ToString() => Name;
}

/// <summary>
/// Templates, textures, sounds and other assets registered under paths such as "Traffic/Car1" or "Livery/Livery-7".
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> byPath = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    public void Register(string path, object asset)
    {
        if (!byPath.ContainsKey(path)) order.Add(path);
        byPath[path] = asset;
    }

    /// <summary>The asset at <paramref name="path"/>, or null when there is none of that type.</summary>
    public T? Load<T>(string path) where T : class => byPath.TryGetValue(path, out var a) ? a as T : null;

    /// <summary>Every asset of type T whose path starts with <paramref name="folder"/>, in registration order.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var list = new List<T>();
        foreach (var path in order)
            if (path.StartsWith(folder, StringComparison.Ordinal) && byPath[path] is T t) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<string> Paths => order;
}

/// <summary>Game-facing resource look-ups on the running engine.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => GameEngine.Require().Resources.Load<T>(path);
    public static T[] LoadAll<T>(string folder) where T : class => GameEngine.Require().Resources.LoadAll<T>(folder);
}
