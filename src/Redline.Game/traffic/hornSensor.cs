using System.Numerics;
using Redline.Engine;
using Redline.Engine.Audio;
using Redline.Engine.Physics;

namespace Redline.Game.Traffic;

/// <summary>
/// Sounds a horn once, at the first obstacle closer than 8 m in front: three rays from 1 m left, the centre and
/// 1 m right of <see cref="raycastPoint"/>, the side ones splayed outward. The lower-case class name and the field
/// names are the ones the scene content binds to.
/// </summary>
public sealed class hornSensor : Behaviour
{
    /// <summary>An obstacle closer than this sounds the horn, whatever the ray length.</summary>
    public const float HonkDistance = 8f;

    public Transform? raycastPoint;
    public int layerMask = Layers.DefaultRaycastMask;
    public AudioSource? horn;

    /// <summary>0 while the horn is armed; the value drawn at the honk afterwards.</summary>
    public float waitingTime;

    /// <summary>Ray length in metres (the content's spelling).</summary>
    public float lentgh = 8f;

    /// <summary>The current ray's outward splay.</summary>
    public float rotate;

    /// <summary>The current ray's sideways offset (<c>posisi</c>, Indonesian for position), metres.</summary>
    public float posisi;

    protected override void Update()
    {
        // It honks once: after that nothing it could see would change anything.
        if (raycastPoint == null || waitingTime != 0f) return;
        for (int k = -1; k <= 1; k++)
        {
            posisi = rotate = k;
            Vector3 origin = raycastPoint.TransformPoint(new Vector3(posisi, 0f, 0f));
            Vector3 direction = raycastPoint.TransformDirection(new Vector3(rotate, 0f, lentgh));
            if (Physics.Raycast(origin, Vec.Normalize(direction), out var hit, lentgh, layerMask) && hit.Distance < HonkDistance && waitingTime == 0f)
            {
                waitingTime = Rng.Range(2f, 5f);
                if (horn != null) horn.Play();
            }
        }
    }
}
