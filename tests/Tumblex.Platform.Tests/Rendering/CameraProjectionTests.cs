/*
 * Checks that the camera's projections agree with one another and with the matrix used for
 * drawing. CameraAt places a camera on the headless host's 540 × 960 screen; the tests then cast
 * viewport points into the world and bring them back, through the camera's own methods or through
 * ViewProjection. The last tests fix the directions: which way x and y run on screen, and how
 * front faces wind.
 */
namespace Pellix.Platform.Tests;

public sealed class CameraProjectionTests : IDisposable
{
    private readonly HeadlessHost _host = new(screenWidth: 540, screenHeight: 960);

    public void Dispose() => _host.Dispose();

    private Camera CameraAt(Vec3 position, Vec3 lookAt, bool orthographic = false)
    {
        var node = _host.Scene.CreateNode("camera");
        node.Position = position;
        // LookRotation is given a direction, not a point, so lookAt must differ from position.
        node.Rotation = Rotations.LookRotation(lookAt - position);
        var camera = node.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.FieldOfView = 50;
        return camera;
    }

    /// <summary>
    /// The four corners and the centre, each in perspective and orthographic: ten cases. At the
    /// corners an error in scale or aspect shows up that the centre would hide.
    /// </summary>
    public static TheoryData<bool, float, float> ViewportPoints()
    {
        var data = new TheoryData<bool, float, float>();
        foreach (var orthographic in new[] { false, true })
            foreach (var (x, y) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f), (0.5f, 0.5f) })
                data.Add(orthographic, x, y);
        return data;
    }

    [Theory]
    [MemberData(nameof(ViewportPoints))]
    public void A_viewport_point_cast_into_the_world_projects_back_onto_itself(bool orthographic, float x, float y)
    {
        var camera = CameraAt(new Vec3(-7, 13, -22), new Vec3(1, 2.5f, 3), orthographic);
        var ray = camera.ViewportPointToRay(new Vec2(x, y));
        var world = ray.GetPoint(17);

        var back = camera.WorldToViewportPoint(world);

        Assert.Equal(x, back.X, 4);
        Assert.Equal(y, back.Y, 4);
        // A positive Z means the point lies in front of the camera; X and Y alone could also match
        // for a point behind it.
        Assert.True(back.Z > 0);
    }

    [Theory]
    [MemberData(nameof(ViewportPoints))]
    public void The_drawing_matrices_put_a_world_point_where_the_camera_projects_it(bool orthographic, float x, float y)
    {
        var camera = CameraAt(new Vec3(3, 8, -15), new Vec3(-2, 1, 4), orthographic);
        var world = camera.ViewportPointToRay(new Vec2(x, y)).GetPoint(12);

        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewProjection);
        // Dividing by W gives coordinates from -1 to 1, and adding one and halving maps them to
        // the viewport's 0 to 1, so the centre 0 becomes 0.5.
        var viewport = (new Vec2(clip.X, clip.Y) / clip.W + Vec2.One) / 2;

        Assert.Equal(x, viewport.X, 4);
        Assert.Equal(y, viewport.Y, 4);
        Assert.InRange(clip.Z / clip.W, -1, 1); // inside the depth range, so it is drawn at all
    }

    [Fact]
    public void The_ray_through_the_viewport_centre_passes_the_point_the_camera_looks_at()
    {
        var target = new Vec3(0.5f, 2.5f, 1);
        var camera = CameraAt(new Vec3(-7, 13, -22), target);

        var ray = camera.ViewportPointToRay(new Vec2(0.5f, 0.5f));

        // The dot product is the distance along the ray to the spot nearest the target. This holds
        // only while the ray's Direction has length one.
        var along = Vec3.Dot(target - ray.Origin, ray.Direction);
        Assert.True(along > 0);
        Assert.True(Vec3.Distance(ray.GetPoint(along), target) < 1e-4f);
    }

    [Fact]
    public void An_unrotated_camera_shows_plus_x_on_the_right_and_plus_y_at_the_top()
    {
        var camera = CameraAt(Vec3.Zero, Vec3.UnitZ);

        var right = camera.WorldToScreenPoint(new Vec3(1, 0, 5));
        var up = camera.WorldToScreenPoint(new Vec3(0, 1, 5));

        // The screen's centre is (270, 480). Screen y runs downwards, so a point above the centre
        // has the smaller Y.
        Assert.True(right.X > 270);
        Assert.True(up.Y < 480);
    }

    [Fact]
    public void A_face_turned_to_the_camera_winds_clockwise_on_screen_so_culling_front_faces_keeps_it()
    {
        // The view mirrors OpenGL's right-handed one, so outward counter-clockwise faces come out clockwise.
        var camera = CameraAt(new Vec3(0, 0, -5), Vec3.Zero);
        // The occupancy is empty, so no face is hidden and all six are there to choose from.
        var chunk = BrickMesh.Build([Matrix4x4.Identity], new GridOccupancy([])).Single();
        // A face has four vertices of three floats, so its normals start at f * 12, and + 2 picks
        // the z of the first.
        var toCamera = Enumerable.Range(0, chunk.FaceCount)
            .Single(f => chunk.Normals[f * 12 + 2] < -0.5f); // the face with normal −z

        var screen = Enumerable.Range(0, 3).Select(k =>
        {
            var v = chunk.Indices[toCamera * 6 + k];
            var p = new Vector4(chunk.Positions[v * 3], chunk.Positions[v * 3 + 1], chunk.Positions[v * 3 + 2], 1);
            var clip = Vector4.Transform(p, camera.ViewProjection);
            return new Vec2(clip.X, clip.Y) / clip.W;
        }).ToArray();
        // Twice the triangle's signed area with y up, negative when it winds clockwise: (0, 0),
        // (0, 1), (1, 0) gives 0 * 0 - 1 * 1 = -1.
        var signedArea = (screen[1].X - screen[0].X) * (screen[2].Y - screen[0].Y) - (screen[2].X - screen[0].X) * (screen[1].Y - screen[0].Y);

        Assert.True(signedArea < 0);
    }
}
