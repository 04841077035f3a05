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

/// <summary>
/// Marks a behaviour class whose per-step hooks (<c>FixedUpdate</c>, <c>Update</c>, <c>LateUpdate</c>) only keep the
/// picture up to date: wheel meshes turning, lamps lighting. Where the platform draws nothing (see
/// <see cref="IPlatform.Draws"/>) the engine's walks leave those hooks out; Awake, OnEnable, Start and the callbacks
/// run as ever. Nothing the simulation or the telemetry reads may come from those hooks.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class PictureOnlyAttribute : Attribute;

/// <summary>
/// The behaviours that override one per-step hook: a list per update group, each in the order they joined. Beside each
/// list, the places of those that were live when a behaviour last became live, for the walks to skip the dormant
/// rest (a pool's idle vehicles) until the next one does, and, where nothing is drawn, those whose hooks only serve the
/// picture.
/// </summary>
internal sealed class PhaseList
{
    private readonly List<Behaviour>[] groups = Enum.GetValues<UpdateGroup>().Select(_ => new List<Behaviour>()).ToArray();
    private readonly List<int>[] livePlaces = Enum.GetValues<UpdateGroup>().Select(_ => new List<int>()).ToArray();
    private readonly int[] placesFor = Enum.GetValues<UpdateGroup>().Select(_ => -1).ToArray();
    private bool placesDrawn;

    public int GroupCount => groups.Length;

    /// <summary>The behaviours of group <paramref name="index"/>; the frame walks it up to the count it had when the walk began.</summary>
    public List<Behaviour> Group(int index) => groups[index];

    /// <summary>
    /// The places in group <paramref name="index"/>, in order, of its behaviours that were live at <paramref name="liveVersion"/>
    /// (the engine's count of behaviours becoming live): every live one, as long as no other became live since, less
    /// the picture's own unless <paramref name="drawn"/>.
    /// </summary>
    public List<int> LivePlaces(int index, int liveVersion, bool drawn)
    {
        if (drawn != placesDrawn)
        {
            placesDrawn = drawn;
            Array.Fill(placesFor, -1);
        }
        var places = livePlaces[index];
        if (placesFor[index] == liveVersion) return places;
        placesFor[index] = liveVersion;
        places.Clear();
        var group = groups[index];
        places.EnsureCapacity(group.Count);   // room for all at once: the list grows only as the group does
        for (int i = 0; i < group.Count; i++)
            if (group[i].Walked(drawn)) places.Add(i);
        return places;
    }

    public void Add(Behaviour b, UpdateGroup group)
    {
        groups[(int)group].Add(b);
        placesFor[(int)group] = -1;
    }

    /// <summary>Room in each group (and its live places) for <paramref name="morePerGroup"/> more behaviours.</summary>
    public void MakeRoom(ReadOnlySpan<int> morePerGroup)
    {
        for (int g = 0; g < groups.Length; g++)
        {
            groups[g].EnsureCapacity(groups[g].Count + morePerGroup[g]);
            livePlaces[g].EnsureCapacity(groups[g].Count + morePerGroup[g]);
        }
    }

    /// <summary>Takes <paramref name="b"/> out of <paramref name="group"/>, found by reference from the end, where the latest to join are.</summary>
    public void Remove(Behaviour b, UpdateGroup group)
    {
        var list = groups[(int)group];
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = span.Length - 1; i >= 0; i--)
            if (ReferenceEquals(span[i], b))
            {
                list.RemoveAt(i);
                placesFor[(int)group] = -1;
                return;
            }
    }

    public void RemoveAll(Predicate<Behaviour> match)
    {
        foreach (var list in groups) list.RemoveAll(match);
        Array.Fill(placesFor, -1);
    }
}
