/*
 * Checks which cameras are listed, which one is the main one, and how screen points and world rays
 * convert into each other. Each test starts its own headless host, and the using declarations
 * dispose it before the folder, in reverse order of creation. The static Camera members are read
 * while that host is alive.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Cameras;

public class CameraTests
{
    [Fact]
    public void AllCamerasListsEnabledCamerasOnActiveObjects()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var a = new SceneObject("a").AddComponent<Camera>();
        var b = new SceneObject("b").AddComponent<Camera>();
        var c = new SceneObject("c").AddComponent<Camera>();
        Assert.Equal(new[] { a, b, c }, Camera.AllCameras);

        // Two ways to leave the list: b is switched off itself, while c stays enabled on an
        // inactive object.
        b.Enabled = false;
        c.Owner.SetActive(false);
        Assert.Equal(new[] { a }, Camera.AllCameras);
        Assert.Equal(1, Camera.AllCamerasCount);

        c.Owner.SetActive(true);
        // DestroyNow takes effect without a frame step. As b is still disabled, c is the one
        // camera left.
        HostObject.DestroyNow(a.Owner);
        Assert.Equal(new[] { c }, Camera.AllCameras);
    }

    [Fact]
    public void MainIsTheTaggedCameraElseTheFirst()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        Assert.Null(Camera.Main);
        var first = new SceneObject("first").AddComponent<Camera>();
        var tagged = new SceneObject("tagged") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        // The tag counts only while the camera is enabled; after this, Main falls back to the
        // untagged one.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void FieldOfViewIsSettableAndShapesTheRay()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp, configure: s => { s.ScreenWidth = 1000; s.ScreenHeight = 1000; });
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 90f;
        // Screen Y grows upwards, so 1000 on a 1000-high screen is the top edge.
        var top = cam.RayThroughScreenPoint(new Vector2(500, 1000));
        // Half of 90 degrees: the top edge of the screen looks 45 degrees up.
        Assert.Equal(45f, MathF.Atan2(top.Direction.Y, top.Direction.Z) * 180f / MathF.PI, 3);

        var centre = cam.RayThroughScreenPoint(new Vector2(500, 500));
        Assert.Equal(Vector3.UnitZ, centre.Direction);
        Assert.Equal(cam.NearClipPlane, centre.Origin.Z, 5);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 10f)]
    [InlineData(false, 3f, -2f, 12f)]
    [InlineData(true, 3f, -2f, 12f)]
    [InlineData(true, -4f, 4.5f, 1f)]
    public void ScreenPointOfAWorldPointCastsARayThroughIt(bool orthographic, float x, float y, float z)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("cam");
        // The offset and tilt make sure that a conversion which ignored the camera's transform
        // would miss.
        o.Transform.Position = new Vector3(1f, 2f, -3f);
        o.Transform.LocalEulerAngles = new Vector3(10f, 20f, 0f);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;

        var world = o.Transform.TransformPoint(new Vector3(x, y, z));
        var screen = cam.ProjectToScreen(world);
        var ray = cam.RayThroughScreenPoint(screen);

        var toPoint = world - ray.Origin;
        // Subtracts the part of toPoint that runs along the ray, leaving the sideways miss. With
        // toPoint (0, 3, 4) and direction (0, 0, 1) the dot product is 4, and what remains is (0,
        // 3, 0), a miss of 3.
        var off = toPoint - ray.Direction * Vector3.Dot(toPoint, ray.Direction);
        Assert.True(off.Length() < 1e-3f, $"ray misses by {off.Length()}");
        // The projected Z is the depth along the camera's forward axis, not the straight distance
        // to the point.
        Assert.Equal(z, screen.Z, 3);
    }
}
