using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Tests.Cameras;

namespace Turncoat.Engine.Tests.Drawing;

public class ViewBlockingTests
{
    // The camera at the origin looks at a focus 5 units along +z.
    [Theory]
    [InlineData(0f, 0f, 2.5f, 0.5f, true)]     // squarely in the way
    [InlineData(0.8f, 0f, 2.5f, 0.5f, true)]   // off the line, but within its radius and the margin
    [InlineData(1.0f, 0f, 2.5f, 0.5f, false)]  // beside the line of sight
    [InlineData(0f, 0f, 4.6f, 0.5f, false)]    // at the player's side: a neighbour, not in the way
    [InlineData(0f, 0f, 6f, 0.5f, false)]      // beyond the focus
    [InlineData(0f, 0f, -1f, 0.5f, false)]     // behind the camera
    [InlineData(0f, 2f, 1f, 1.8f, true)]       // a tall shape whose sphere reaches down across the line
    [InlineData(1.2f, 0f, 1f, 0.3f, true)]     // off the line but right in front of the lens
    [InlineData(1.2f, 0f, 3f, 0.3f, false)]    // as far off the line, further out
    public void A_shape_blocks_the_view_only_between_the_camera_and_the_focus(float x, float y, float z, float radius, bool blocks) =>
        Assert.Equal(blocks, ViewBlocking.Blocks(Vector3.Zero, new Vector3(0, 0, 5), new Vector3(x, y, z), radius));

    [Fact]
    public void A_camera_at_its_focus_has_nothing_in_its_way() =>
        Assert.False(ViewBlocking.Blocks(Vector3.One, Vector3.One, Vector3.One, 10f));

    [Fact]
    public void The_follow_camera_tells_its_camera_what_the_view_is_about()
    {
        var f = new CameraFixture();
        Assert.Null(f.Camera.Focus);
        f.Step();
        Assert.Equal(f.Follow.LookAtPoint, f.Camera.Focus);
    }
}
