using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The main menu's backdrop: the car on a slowly turning stand, high above the valley, seen by the main camera
/// through an orbit view, so dragging with the mouse walks the view around it. The car is a copy of the car
/// template's looks only (its shapes, no bodies, sounds or replication). Once the menu is left for a mode the
/// stand and the orbit view are removed and the camera is the chase camera's again; returning to the menu
/// reloads the scene and builds them anew.
/// </summary>
public class MenuShowroom : MyBase
{
    public string carTemplate = "Car";
    /// <summary>The menu canvas; the showroom lasts as long as it is shown.</summary>
    public GameObject? menu;
    public float turnDegreesPerSecond = 14f;
    /// <summary>The nearest the view comes; further where the free space beside the buttons is narrow.</summary>
    public float viewDistance = 8.5f;
    /// <summary>Radius about the point the view looks at that must show whole: the stand's rim and the car on it.</summary>
    public float showRadius = 4.3f;
    /// <summary>Where the view starts: tilt above the stand and turn about it, degrees.</summary>
    public Vector2 startView = new(14f, 215f);
    /// <summary>Half the width of the menu's middle column of buttons, in screen heights (the menu scales with the
    /// window's height). The picture slides left so the car stands in the free space beside that column, at any
    /// window shape: on the right the settings buttons would cover it.</summary>
    public float buttonColumnHalfWidth = 0.27f;
    /// <summary>How far the picture slides down, in half screen heights.</summary>
    public float lensShiftY = -0.05f;
    /// <summary>Frames a second while the menu shows and the player is idle: the stand turns under a degree a frame at
    /// most, and a software renderer otherwise keeps cores busy drawing it.</summary>
    public float idleFrameRate = 15f;

    /// <summary>The lens shift that centres the car in the space left of the button column.</summary>
    public Vector2 LensShift(float aspect) =>
        new(-(0.5f + buttonColumnHalfWidth / Math.Max(aspect, 0.1f)), lensShiftY);

    /// <summary>How far the view stands off so that <see cref="showRadius"/> fits, with a margin, in the space
    /// left of the button column of a window <paramref name="width"/> by <paramref name="height"/>, and in its
    /// height: never nearer than <see cref="viewDistance"/>.</summary>
    public float FitDistance(float width, float height, float fieldOfView)
    {
        height = Math.Max(height, 1f);
        float focal = height / 2 / MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * MathF.PI / 360f);
        float across = Math.Max(width / 2 - buttonColumnHalfWidth * height, 1f) / 2 * Margin;
        float up = height / 2 * (1 - MathF.Abs(lensShiftY)) * Margin;
        // A sphere of radius r at distance d shows f * r / sqrt(d^2 - r^2) either side of its centre.
        float Need(float half) => showRadius * MathF.Sqrt(1 + focal * focal / (half * half));
        return Math.Max(viewDistance, Math.Max(Need(across), Need(up)));
    }

    private const float Margin = 0.94f;

    [NonSerialized] public GameObject? stand;
    [NonSerialized] public GameObject? car;
    [NonSerialized] public OrbitView? orbit;

    public override void Start()
    {
        stand = new GameObject("ShowStand");
        stand.transform.position = transform.position;
        AddShape(stand.transform, "Base", PrimitiveMesh.Cylinder, new Vector3(7.6f, 0.5f, 7.6f), new Vector3(0, -0.25f, 0), new Color(0.17f, 0.18f, 0.2f), Surface.Metal);
        AddShape(stand.transform, "Rim", PrimitiveMesh.Cylinder, new Vector3(7.9f, 0.16f, 7.9f), new Vector3(0, -0.44f, 0), Color.FromHex("#f28c28"), Surface.Plain).emission = 0.35f;
        var top = AddShape(stand.transform, "Top", PrimitiveMesh.Cylinder, new Vector3(6.4f, 0.06f, 6.4f), new Vector3(0, 0.02f, 0), new Color(0.3f, 0.31f, 0.34f), Surface.Metal);
        var turn = top.gameObject.AddComponent<Spin>();
        turn.degreesPerSecond = turnDegreesPerSecond;

        var template = Resources.Load(carTemplate);
        if (template != null)
        {
            car = CopyLooks(template.transform, top.transform);
            // The template's chassis sits on wheels whose centres hang below its origin; lift it onto the stand.
            car.transform.localPosition = new Vector3(0, 0.02f, 0);
            car.transform.localRotation = Quaternion.Identity;
            car.AddComponent<BlobShadow>();
        }

        var cam = Camera.main;
        if (cam != null)
        {
            var rotation = MathEx.FromEuler(startView.X, startView.Y, 0);
            var target = stand.transform.position + new Vector3(0, 1f, 0);
            cam.transform.rotation = rotation;
            cam.transform.position = target + Vector3.Transform(new Vector3(0, 0, -viewDistance), rotation);
            var aim = new GameObject("ShowAim");
            aim.transform.position = target;
            aim.transform.SetParent(stand.transform);
            orbit = cam.gameObject.AddComponent<OrbitView>();
            orbit.target = aim.transform;
            orbit.distance = viewDistance;
            Fit(cam);
            orbit.yMinLimit = 2f;
            orbit.yMaxLimit = 60f;
        }
    }

    // Slides the view along its line of sight to the distance the window's shape asks for.
    private void Fit(Camera cam)
    {
        cam.lensShift = LensShift(Aspect);
        float d = FitDistance(Screen.width, Screen.height, cam.fieldOfView);
        if (orbit == null || MathF.Abs(d - orbit.distance) < 1e-3f || orbit.target == null) return; // callers have the view
        orbit.distance = d;
        cam.transform.position = orbit.target.position - cam.transform.forward * d;
    }

    private static float Aspect => (float)Math.Max(1, Screen.width) / Math.Max(1, Screen.height);

    public override void Update()
    {
        if (menu == null || menu.activeInHierarchy)
        {
            // The window may change shape while the menu shows.
            if (orbit != null && orbit.GetComponent<Camera>() is { } shown) Fit(shown);
            Application.idleFrameRate = idleFrameRate;
            return;
        }
        if (orbit != null)
        {
            var cam = orbit.GetComponent<Camera>();
            if (cam != null) cam.lensShift = Vector2.Zero;
            Destroy(orbit);
        }
        if (stand != null) Destroy(stand);
        Application.idleFrameRate = 0;
        orbit = null;
        stand = null;
        car = null;
        enabled = false;
    }

    public override void OnDestroy()
    {
        Application.idleFrameRate = 0;
        base.OnDestroy();
    }

    private static MeshRenderer AddShape(Transform parent, string name, PrimitiveMesh mesh, Vector3 size, Vector3 at, Color colour, Surface surface)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.size = size;
        r.color = colour;
        r.surface = surface;
        return r;
    }

    /// <summary>A tree of plain objects with the same poses and renderers as the template's.</summary>
    public static GameObject CopyLooks(Transform source, Transform parent)
    {
        var go = new GameObject(source.gameObject.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = source.localPosition;
        go.transform.localRotation = source.localRotation;
        go.transform.localScale = source.localScale;
        foreach (var from in source.gameObject.GetComponents<MeshRenderer>())
        {
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = from.mesh;
            r.size = from.size;
            r.center = from.center;
            r.color = from.color;
            r.surface = from.surface;
            r.emission = from.emission;
        }
        foreach (var child in source.Children) CopyLooks(child, go.transform);
        return go;
    }
}
