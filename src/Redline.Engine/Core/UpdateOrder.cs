namespace Redline.Engine;

/// <summary>
/// The groups of the update order, in the order they run in every <c>FixedUpdate</c>, <c>Update</c> and
/// <c>LateUpdate</c> walk. The order, and which behaviours are in each group, is written down beside the frame's
/// order on <see cref="GameEngine"/>.
/// </summary>
public enum UpdateGroup
{
    /// <summary>Writes the control relay from the player's devices.</summary>
    Input,

    /// <summary>Writes a vehicle's steering, throttle and brake.</summary>
    Control,

    /// <summary>The world; the group of every class that names none.</summary>
    Simulation,

    /// <summary>Only shows the world.</summary>
    Presentation,
}

/// <summary>Puts a behaviour class (and the classes derived from it) in an <see cref="UpdateGroup"/>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UpdateInAttribute(UpdateGroup group) : Attribute
{
    public UpdateGroup Group { get; } = group;
}

/// <summary>The behaviours that override one per-step hook: a list per update group, each in the order they joined.</summary>
internal sealed class PhaseList
{
    private readonly List<Behaviour>[] groups = Enum.GetValues<UpdateGroup>().Select(_ => new List<Behaviour>()).ToArray();

    public int GroupCount => groups.Length;

    /// <summary>The behaviours of group <paramref name="index"/>; the frame walks it up to the count it had when the walk began.</summary>
    public List<Behaviour> Group(int index) => groups[index];

    public void Add(Behaviour b, UpdateGroup group) => groups[(int)group].Add(b);

    public void RemoveAll(Predicate<Behaviour> match)
    {
        foreach (var list in groups) list.RemoveAll(match);
    }
}
