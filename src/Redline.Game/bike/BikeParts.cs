using Redline.Engine;

namespace Redline.Game.Bike;

/// <summary>Looks up the named parts of a model.</summary>
public static class BikeParts
{
    /// <summary>The first object named <paramref name="name"/> in <paramref name="root"/>'s tree (the root included), depth first.</summary>
    public static Transform? FindInTree(Transform root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = FindInTree(root.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }
}
