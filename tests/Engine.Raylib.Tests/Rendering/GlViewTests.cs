/*
 * Compares the matrices GlView gives to OpenGL with the engine's Camera and with plain geometry.
 * Project repeats by hand what OpenGL does to a point, and CounterClockwiseOnScreen builds on it
 * to find which way a triangle turns on screen. With these the tests check positions, left and
 * right, up and down, and which faces the culling drops, all without opening a window.
 */
namespace Mumo.Engine.Raylib.Tests.Rendering;

/// <summary>The picture on screen agrees with the engine's own idea of left, right, up and down.</summary>
public class GlViewTests
{
    /// <summary>
    /// The window size Project maps to. It has to equal the screen size behind
    /// Camera.WorldToScreenPoint, or the two results can't agree within a pixel.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    public static TheoryData<Vector3, Vector3, Vector3> CamerasAndPoints => new()
    {
        // Camera position, Euler angles, a world point in view.
        { new Vector3(0, 10, -30), new Vector3(16.7f, 0, 0), new Vector3(6, 1.5f, 0) },
        { new Vector3(0, 10, -30), new Vector3(16.7f, 0, 0), new Vector3(-12, 4, 3) },
        { new Vector3(5, 2, 0), new Vector3(0, 90, 0), new Vector3(20, 3, -4) },
        { new Vector3(-3, 8, 40), new Vector3(20, 180, 0), new Vector3(-8, 0, 10) },
        { new Vector3(1, 1, 1), new Vector3(-10, 45, 5), new Vector3(9, 4, 12) },
    };

    /// <summary>
    /// The same point goes through the engine's own projection and through the backend's matrices,
    /// and both must land within one pixel. The cameras are tilted, turned and rolled so that a
    /// wrong sign on any one axis shows up.
    /// </summary>
    [Theory]
    [MemberData(nameof(CamerasAndPoints))]
    public void DrawnPoint_LandsWhereTheCameraSaysItIs(Vector3 position, Vector3 euler, Vector3 point)
    {
        using var host = new HeadlessHost();
        var camera = SceneObject.Create("Camera", position, Angles.ToQuaternion(euler)).AddComponent<Camera>();

        var expected = camera.WorldToScreenPoint(point);
        var drawn = Project(camera, point);

        Assert.Equal(expected.X, drawn.X, 1f);
        Assert.Equal(expected.Y, drawn.Y, 1f);
    }

    [Fact]
    public void ThingToTheCamerasRight_IsDrawnOnTheRightOfTheScreen()
    {
        using var host = new HeadlessHost();
        var o = SceneObject.Create("Camera", new Vector3(0, 10, -30), Quaternion.Identity);
        var camera = o.AddComponent<Camera>();
        // Looking at the origin puts it in the middle of the picture, so the other two points can
        // be judged against it. Window y grows downwards, so a higher point has the smaller Y.
        o.Transform.LookAt(Vector3.Zero, Vector3.UnitY);

        var ahead = Project(camera, Vector3.Zero);
        var right = Project(camera, o.Transform.Right * 5f);
        var above = Project(camera, new Vector3(0, 3, 0));

        Assert.True(right.X > ahead.X + 10f);
        Assert.True(above.Y < ahead.Y - 10f);
    }

    /// <summary>
    /// For each triangle, the side it shows to the camera in the world is compared with what the
    /// culling would do to it on screen. A mistake in the winding, the view's handedness or the
    /// cull mode breaks the match.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    [InlineData(MeshShape.Capsule)]
    public void FacesTowardTheCamera_SurviveTheCulling_AndFacesAwayDoNot(MeshShape shape)
    {
        using var host = new HeadlessHost();
        var o = SceneObject.Create("Camera", new Vector3(2, 3, -6), Quaternion.Identity);
        var camera = o.AddComponent<Camera>();
        o.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        var mesh = Shapes.Build(shape);

        var kept = 0;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            // Triangles without area have no direction to test.
            if (normal.LengthSquared() < 1e-10f)
            {
                continue;
            }
            // Positive when the normal points towards the camera. Values near zero are seen
            // edge-on, where rounding could tip the result either way, so they are skipped.
            var facing = Vector3.Dot(normal, o.Transform.Position - a);
            if (MathF.Abs(facing) < 1e-3f)
            {
                continue;
            }
            var frontOnScreen = CounterClockwiseOnScreen(camera, a, b, c);
            // With CullMode 0 the faces that are front on screen are dropped; with another value
            // the back ones are.
            var culled = GlView.CullMode == 0 ? frontOnScreen : !frontOnScreen;
            Assert.Equal(facing < 0, culled);
            kept += culled ? 0 : 1;
        }
        // Guards against a loop that skipped or culled every triangle and so proved nothing.
        Assert.True(kept > 0);
    }

    /// <summary>
    /// One negative axis turns the winding round, two cancel out: the determinants are -1 and 1,
    /// and a rotation doesn't change the sign.
    /// </summary>
    [Fact]
    public void NegativeScale_IsSeenAsAMirror()
    {
        Assert.True(GlView.Mirrors(Matrix4x4.CreateScale(-1, 1, 1)));
        Assert.False(GlView.Mirrors(Matrix4x4.CreateScale(-1, -1, 1) * Matrix4x4.CreateRotationY(1f)));
    }

    /// <summary>Where OpenGL puts a point with the backend's matrices: window pixels from the left and from the top.</summary>
    private static Vector2 Project(Camera camera, Vector3 point)
    {
        var view = GlView.View(camera.Transform.Position, camera.Transform.Rotation);
        var projection = GlView.Projection(camera.FieldOfView, Width / (float)Height, camera.NearClip, camera.FarClip);
        // Vectors are rows here, so the view is applied first and stands on the left. The divide
        // by W below needs a point in front of the camera.
        var clip = Vector4.Transform(new Vector4(point, 1f), view * projection);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        // Maps -1..1 to pixels and turns y over: (0, 0) becomes (640, 360), and (1, 1) becomes
        // (1280, 0), the top right corner.
        return new Vector2((ndc.X + 1f) * 0.5f * Width, (1f - ndc.Y) * 0.5f * Height);
    }

    /// <summary>OpenGL's front: counter-clockwise in window coordinates with y up.</summary>
    private static bool CounterClockwiseOnScreen(Camera camera, Vector3 a, Vector3 b, Vector3 c)
    {
        // Window pixels have y down, so flip it back before measuring the turn.
        var pa = Project(camera, a) * new Vector2(1, -1);
        var pb = Project(camera, b) * new Vector2(1, -1);
        var pc = Project(camera, c) * new Vector2(1, -1);
        // Twice the signed area of the triangle. For (0,0), (1,0), (0,1) it is 1, so positive
        // means counter-clockwise with y up.
        var area = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pb.Y - pa.Y) * (pc.X - pa.X));
        return area > 0f;
    }
}
