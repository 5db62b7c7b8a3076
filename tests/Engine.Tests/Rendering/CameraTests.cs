/*
 * Checks how cameras map world points to the screen and back, and how the main camera and the sun
 * are chosen. The projection tests take their camera from MakeCamera, which starts a new scene and
 * sets a 1280 by 720 screen, so the centre is (640, 360) and Y grows downwards. The selection
 * tests build their own scenes, switch components or objects off and on, and finally start an
 * empty scene to see that nothing is left over from the last one.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Builds the camera in the scene's start callback and hands it out through a captured
    /// variable. The screen size is static state, and the pixel values in the tests hold only for
    /// the size set here.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        Camera cam = null;
        TestScene.Start(() =>
        {
            var go = new GameObject("cam") { tag = tag };
            go.transform.position = position;
            go.transform.eulerAngles = euler;
            cam = go.AddComponent<Camera>();
        });
        Screen.width = 1280;
        Screen.height = 720;
        return cam;
    }

    /// <summary>
    /// The pitched row lies exactly on the view axis: 30 degrees down at a depth of 10 drops 10 *
    /// tan(30°) = 5.7735.
    /// </summary>
    public static TheoryData<Vector3, Vector3, string> Placements => new()
    {
        // camera euler angles, world point, where it must show
        { Vector3.Zero, new Vector3(0, 0, 10), "centre" },
        { Vector3.Zero, new Vector3(3, 0, 10), "right" },
        { Vector3.Zero, new Vector3(-3, 0, 10), "left" },
        { Vector3.Zero, new Vector3(0, 3, 10), "top" },
        { Vector3.Zero, new Vector3(0, -3, 10), "bottom" },
        { new Vector3(0, 90, 0), new Vector3(10, 0, 0), "centre" },  // turned right: looks along +X
        { new Vector3(0, 90, 0), new Vector3(10, 0, -3), "right" },  // and -Z is on its right
        { new Vector3(0, 180, 0), new Vector3(3, 0, -10), "left" },  // turned round, +X is on the left
        { new Vector3(30, 0, 0), new Vector3(0, -5.7735f, 10), "centre" }, // pitched 30 degrees down
        { new Vector3(0, 0, 90), new Vector3(0, 3, 10), "right" },   // rolled a quarter turn: world up is on its right
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PointsLandWhereALeftHandedViewPutsThem(Vector3 euler, Vector3 world, string where)
    {
        var cam = MakeCamera(Vector3.Zero, euler);
        var p = cam.WorldToScreenPoint(world);
        Assert.True(p.Z > 0, "in front of the camera");
        // Centred axes must match within one pixel. Off-centre points need only lie more than 50
        // pixels to the named side, so these cases do not depend on the exact field of view.
        const float cx = 640, cy = 360, tol = 1f;
        switch (where)
        {
            case "centre": Assert.InRange(p.X, cx - tol, cx + tol); Assert.InRange(p.Y, cy - tol, cy + tol); break;
            case "right": Assert.True(p.X > cx + 50, $"x {p.X}"); Assert.InRange(p.Y, cy - tol, cy + tol); break;
            case "left": Assert.True(p.X < cx - 50, $"x {p.X}"); Assert.InRange(p.Y, cy - tol, cy + tol); break;
            case "top": Assert.True(p.Y < cy - 50, $"y {p.Y}"); break;
            case "bottom": Assert.True(p.Y > cy + 50, $"y {p.Y}"); break;
        }
    }

    [Fact]
    public void EdgeOfTheFieldOfViewIsTheEdgeOfTheScreenAndBehindIsNegative()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), Vector3.Zero);
        cam.fieldOfView = 90f; // tan(45°) = 1: a point as high as it is far is at the top edge
        // Seen from the camera at (1, 2, 3), this point is 10 up and 10 ahead, so it lands on Y 0.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(1, 12, 13)).Y, 2);
        // The field of view is vertical, so the side edge lies further out by the aspect ratio: 10
        // * 1280 / 720 is about 17.8 to the right.
        Assert.Equal(1280f, cam.WorldToScreenPoint(new Vector3(1 + 10 * 1280f / 720f, 2, 13)).X, 1);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 2, -5)).Z < 0);
    }

    [Fact]
    public void RayThroughAScreenPointPassesThroughTheWorldPointShownThere()
    {
        var cam = MakeCamera(new Vector3(5, 4, -7), new Vector3(20, 35, 10));
        foreach (var world in new[] { new Vector3(8, 2, 5), new Vector3(0, 0, 0), new Vector3(12, 9, 3) })
        {
            var s = cam.WorldToScreenPoint(world);
            var dir = cam.ScreenPointToDirection(new Vector2(s.X, s.Y));
            // A screen point has lost its depth, so only directions can be compared. For unit
            // vectors, a dot product above 0.99999 means less than about 0.3 degrees apart.
            var expected = Vector3.Normalize(world - cam.transform.position);
            Assert.True(Vector3.Dot(dir, expected) > 0.99999f, $"{dir} vs {expected}");
        }
    }

    [Fact]
    public void LensShiftSlidesThePictureAndRaysStillMeetTheirPoints()
    {
        var cam = MakeCamera(new Vector3(2, 1, -4), new Vector3(10, 30, 0));
        // A point on the view axis would show at the centre without a shift, so its offset from
        // there is the lens shift alone.
        var ahead = cam.transform.position + cam.transform.forward * 10;
        cam.lensShift = new Vector2(0.5f, -0.25f);
        var s = cam.WorldToScreenPoint(ahead);
        // Half a half-screen right, a quarter of one down.
        Assert.Equal(640 + 320, s.X, 1);
        Assert.Equal(360 + 90, s.Y, 1);
        foreach (var world in new[] { ahead, new Vector3(5, 0, 8), new Vector3(-3, 4, 6) })
        {
            var p = cam.WorldToScreenPoint(world);
            var dir = cam.ScreenPointToDirection(new Vector2(p.X, p.Y));
            Assert.True(Vector3.Dot(dir, Vector3.Normalize(world - cam.transform.position)) > 0.99999f);
        }
    }

    /// <summary>
    /// The tagged camera wins although the plain one was created first. The fallback is tested by
    /// disabling the component, and the null result by deactivating the object, so both ways of
    /// switching a camera off must count.
    /// </summary>
    [Fact]
    public void MainIsTheTaggedCameraElseTheFirstEnabledOne()
    {
        Camera plain = null, tagged = null;
        TestScene.Start(() =>
        {
            plain = new GameObject("plain").AddComponent<Camera>();
            var t = new GameObject("tagged") { tag = Camera.MainCameraTag };
            tagged = t.AddComponent<Camera>();
        });
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        plain.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        TestScene.Start(() => { });
        Assert.Empty(Camera.allCameras);
    }
}

/// <summary>
/// Neither light sets a type, so a new Light must count as directional. Deactivating the level
/// light hands the sun back to the world light, and activating it again makes it the last one
/// enabled, so it takes over once more.
/// </summary>
public class LightTests
{
    [Fact]
    public void TheSunIsTheDirectionalLightEnabledLast()
    {
        Light world = null, level = null;
        TestScene.Start(() =>
        {
            world = new GameObject("world sun").AddComponent<Light>();
            level = new GameObject("level sun").AddComponent<Light>();
        });
        Assert.Same(level, Light.sun);
        level.gameObject.SetActive(false);
        Assert.Same(world, Light.sun);
        level.gameObject.SetActive(true);
        Assert.Same(level, Light.sun);
        TestScene.Start(() => { });
        Assert.Null(Light.sun);
    }
}
