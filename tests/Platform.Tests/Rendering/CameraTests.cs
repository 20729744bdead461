/*
 * Checks the camera's matrices, its conversion from world to screen and the choice of the main
 * camera. Most geometry tests place a camera with MakeCamera and send world points through
 * Project, which uses a fixed 1280 by 720 view and so does not depend on the Screen size. Pixel y
 * grows downwards and depth runs from -1 at the near plane to 1 at the far plane. Each test makes
 * a new World before its objects.
 */
using System.Numerics;
using Marshfowl.Platform.Rendering;

namespace Marshfowl.Platform.Tests.Rendering;

public class CameraTests
{
    const float W = 1280, H = 720;

    static Camera MakeCamera(Vector3 position, Vector3 euler, Transform? parent = null, float fov = 60f)
    {
        var go = new GameObject("cam");
        // The parent is set before position and rotation, so a parent's own placement does not
        // shift the values given here afterwards.
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>(c => c.fieldOfView = fov);
    }

    static Vector2 Project(Camera cam, Vector3 world, out bool visible, out float depth)
    {
        // System.Numerics treats vectors as rows, so the view matrix stands before the projection;
        // swapping them would give wrong pixels.
        var vp = cam.worldToCameraMatrix * cam.ProjectionMatrix(W / H);
        visible = CameraMath.WorldToScreen(world, vp, W, H, out var px, out depth);
        return px;
    }

    // Whatever the camera's turn, what lies to its right shows in the right half and what lies
    // above it in the upper half, as the engine's own right/up vectors say.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, -135f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(-40f, 200f, 0f)]
    [InlineData(10f, 20f, 35f)]
    public void RightAndUpOfTheCameraLandRightAndUpOnScreen(float pitch, float yaw, float roll)
    {
        new World();
        var cam = MakeCamera(new Vector3(3f, 2f, -4f), new Vector3(pitch, yaw, roll));
        var t = cam.transform;
        // Offsets are built from the camera's own axes, so the expected pixels are the same for
        // every rotation in the data.
        var ahead = t.position + t.forward * 6f;

        var centre = Project(cam, ahead, out bool v0, out _);
        Assert.True(v0);
        Assert.Equal(W / 2, centre.X, 0.01f);
        Assert.Equal(H / 2, centre.Y, 0.01f);

        var right = Project(cam, ahead + t.right * 1.5f, out bool v1, out _);
        Assert.True(v1);
        // An offset of 1.5 at depth 6 is about 156 pixels (360 / tan 30° × 1.5 / 6), so 50 leaves
        // a wide margin and still catches a mirrored image.
        Assert.True(right.X > W / 2 + 50f, $"right went to x={right.X}");
        Assert.Equal(H / 2, right.Y, 0.01f);

        var up = Project(cam, ahead + t.up * 1.5f, out bool v2, out _);
        Assert.True(v2);
        // Up means a smaller y, here about 360 - 156 = 204.
        Assert.True(up.Y < H / 2 - 50f, $"up went to y={up.Y}");
        Assert.Equal(W / 2, up.X, 0.01f);

        // A point behind the camera could still divide out to a pixel on screen, so only the
        // visible flag tells it apart.
        Project(cam, t.position - t.forward * 6f, out bool behind, out _);
        Assert.False(behind);
    }

    [Fact]
    public void CameraLookingAlongPlusZSeesPlusXOnItsRight()
    {
        new World();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Expected near x 765 (640 + 2 / 10 × 623.5); a view of the wrong handedness would put it
        // left of 640.
        var px = Project(cam, new Vector3(2f, 0f, 10f), out bool visible, out _);
        Assert.True(visible);
        Assert.True(px.X > W / 2);
    }

    [Fact]
    public void FieldOfViewIsVerticalAndClipPlanesMapToTheDepthRange()
    {
        new World();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 60f);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200f;
        // At depth 10 the top edge lies at y 10 × tan 30° ≈ 5.77 and the side edge at x 5.77 × 16
        // / 9 ≈ 10.26.
        float d = 10f;
        // Half the vertical field of view above the axis is the top edge of the screen.
        var top = Project(cam, new Vector3(0f, d * MathF.Tan(30f * MathF.PI / 180f), d), out _, out _);
        Assert.Equal(0f, top.Y, 0.05f);
        // The horizontal extent follows the aspect.
        var edge = Project(cam, new Vector3(d * MathF.Tan(30f * MathF.PI / 180f) * W / H, 0f, d), out _, out _);
        Assert.Equal(W, edge.X, 0.05f);

        Project(cam, new Vector3(0, 0, 0.5f), out bool nearVisible, out float nearDepth);
        Project(cam, new Vector3(0, 0, 200f), out bool farVisible, out float farDepth);
        Assert.Equal(-1f, nearDepth, 1e-4f);
        Assert.Equal(1f, farDepth, 1e-3f);
        // Points exactly on either clip plane still count as visible; the two below lie just
        // outside the range.
        Assert.True(nearVisible && farVisible);
        Project(cam, new Vector3(0, 0, 0.4f), out bool tooNear, out _);
        Project(cam, new Vector3(0, 0, 201f), out bool tooFar, out _);
        Assert.False(tooNear);
        Assert.False(tooFar);
    }

    [Fact]
    public void ScaleOfTheCameraRigDoesNotChangeTheView()
    {
        new World();
        var rig = new GameObject("rig");
        rig.transform.localScale = new Vector3(2f, 3f, 0.5f);
        rig.transform.eulerAngles = new Vector3(0f, 30f, 0f);
        var scaled = MakeCamera(new Vector3(1f, 2f, 3f), new Vector3(10f, 50f, 0f), rig.transform);
        // Copies the position and angles read back from the child, so the two cameras differ only
        // in the scale and rotation above the first one.
        var plain = MakeCamera(scaled.transform.position, scaled.transform.eulerAngles);
        var a = scaled.worldToCameraMatrix;
        var b = plain.worldToCameraMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(b[r, c], a[r, c], 1e-4f);
    }

    [Fact]
    public void WorldToScreenPointGivesPixelsAndDistanceAlongTheView()
    {
        new World();
        // The screen size is static and outlives this test, so the finally block has to put back
        // 1280 by 720 even when an assertion fails.
        Screen.SetSize(800, 600);
        try
        {
            var cam = MakeCamera(new Vector3(0, 1, 0), Vector3.Zero);
            var p = cam.WorldToScreenPoint(new Vector3(0, 1, 7));
            // A point straight ahead lands at half of 800 by 600, and z is the distance in world
            // units, not the -1 to 1 depth.
            Assert.Equal(new Vector3(400, 300, 7), p);
        }
        finally { Screen.SetSize(1280, 720); }
    }

    public enum Setup { TaggedAfterUntagged, TaggedDisabled, TaggedInactive, NoneTagged, NoCamera, TaggedInPersistentScene }

    [Theory]
    [InlineData(Setup.TaggedAfterUntagged, "tagged")]
    [InlineData(Setup.TaggedDisabled, "plain")]
    [InlineData(Setup.TaggedInactive, "plain")]
    [InlineData(Setup.NoneTagged, "plain")]
    [InlineData(Setup.NoCamera, null)]
    [InlineData(Setup.TaggedInPersistentScene, "tagged")]
    public void MainIsTheFirstEnabledTaggedCameraElseTheFirstEnabledOne(Setup setup, string? expected)
    {
        new World();
        if (setup != Setup.NoCamera)
        {
            var disabledFirst = new GameObject("off").AddComponent<Camera>();
            // A disabled camera created before the others must never be chosen, whichever setup
            // runs.
            disabledFirst.enabled = false;
            new GameObject("plain").AddComponent<Camera>();
            var holder = new GameObject("holder");
            var tagged = new GameObject("tagged") { tag = Camera.MainCameraTag };
            // The tagged camera hangs under a holder, so the inactive and persistent setups act on
            // its parent and must reach it through the hierarchy.
            tagged.transform.SetParent(holder.transform);
            var cam = tagged.AddComponent<Camera>();
            switch (setup)
            {
                case Setup.TaggedDisabled: cam.enabled = false; break;
                case Setup.TaggedInactive: holder.SetActive(false); break;
                case Setup.NoneTagged: tagged.tag = "Untagged"; break;
                case Setup.TaggedInPersistentScene: EngineObject.DontDestroyOnLoad(holder); break;
            }
        }
        // With no camera, main is null and the conditional access gives the null the data expects.
        Assert.Equal(expected, Camera.main?.name);
    }
}
