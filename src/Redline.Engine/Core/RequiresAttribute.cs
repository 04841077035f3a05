using System.Collections.Concurrent;

namespace Redline.Engine;

/// <summary>
/// Declares the components a component needs on its own object. Checked when the component's tree is
/// complete (end of a scene or template build, or at once for a run-time add), so a missing part is a clear
/// message at build time rather than a null reference frames later.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;

    // Read once per component type: reading attributes allocates, and components are added while the game runs.
    private static readonly ConcurrentDictionary<Type, Type[]> requiredByType = new();

    /// <summary>Throws naming every required component missing from <paramref name="component"/>'s object.</summary>
    internal static void Check(Component component)
    {
        List<string>? missing = null;
        foreach (var t in requiredByType.GetOrAdd(component.GetType(), RequiredBy))
        {
            bool found = false;
            foreach (var c in component.SceneObject.components)
                if (t.IsInstanceOfType(c) && !c.destroyed) { found = true; break; }
            if (!found) (missing ??= new()).Add(t.Name);
        }
        if (missing is not null)
            throw new InvalidOperationException($"{component.GetType().Name} on '{component.SceneObject.Name}' needs {string.Join(", ", missing)} on the same object.");
    }

    private static Type[] RequiredBy(Type type)
    {
        var types = new List<Type>();
        foreach (RequiresAttribute a in type.GetCustomAttributes(typeof(RequiresAttribute), true)) types.AddRange(a.Types);
        return types.ToArray();
    }
}
