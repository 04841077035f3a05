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

    /// <summary>
    /// Every asset of type T in <paramref name="folder"/> or its subfolders, in registration order. Folder names match
    /// whole: "Traffic" holds "Traffic/Car1" but not "TrafficLights/Red". A trailing '/' is optional; "" is everything.
    /// </summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var list = new List<T>();
        foreach (var path in order)
            if (InFolder(path, folder) && byPath[path] is T t) list.Add(t);
        return list.ToArray();
    }

    private static bool InFolder(string path, string folder)
    {
        if (folder.Length == 0) return true;
        if (folder[^1] == '/') return path.StartsWith(folder, StringComparison.Ordinal);
        return path.Length > folder.Length && path[folder.Length] == '/' && path.StartsWith(folder, StringComparison.Ordinal);
    }

    public IReadOnlyList<string> Paths => order;
}

/// <summary>Game-facing resource look-ups on the running engine.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => GameEngine.Require().Resources.Load<T>(path);
    public static T[] LoadAll<T>(string folder) where T : class => GameEngine.Require().Resources.LoadAll<T>(folder);
}
