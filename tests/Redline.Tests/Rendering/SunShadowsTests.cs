using System.Numerics;
using Redline.Platform;
using Xunit;

namespace Redline.Tests.Rendering;

public class SunShadowsTests
{
    // The eye at the origin looking along +z, 60 degrees high, 16:9, out to 600 m.
    private static readonly ViewVolume View = new(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 600f);

    [Theory]
    // In front: seen whatever the sun.
    [InlineData(0f, 2f, 20f, 0f, -1f, 0f, true)]
    // 20 m behind the eye under a high sun: its shadow stays behind.
    [InlineData(0f, 2f, -20f, 0f, -1f, 0f, false)]
    // Behind, but a low sun from behind throws its shadow forward into the view.
    [InlineData(0f, 2f, -20f, 0f, -0.3f, 0.95f, true)]
    // Behind, with a low sun from ahead: the shadow runs away from the view.
    [InlineData(0f, 2f, -20f, 0f, -0.3f, -0.95f, false)]
    // Off to the left of the view, a sun from the left throws its shadow across the road ahead; from the right, away.
    [InlineData(-20f, 4f, 10f, 0.9f, -0.45f, 0f, true)]
    [InlineData(-20f, 4f, 10f, -0.9f, -0.45f, 0f, false)]
    // Far off to the left, a sun near the horizon still throws its shadow into the view.
    [InlineData(-60f, 2f, 10f, 1f, -0.01f, 0f, true)]
    public void A_caster_is_drawn_only_when_its_shadow_can_fall_in_the_view(float x, float y, float z, float sx, float sy, float sz, bool drawn) =>
        Assert.Equal(drawn, SunShadows.ShadowInView(View, new Vector3(x, y, z), 2f, Vector3.Normalize(new Vector3(sx, sy, sz))));
}
