namespace Gomoku.Engine;

/// <summary>
/// An orthographic camera looking along +z: the canvas centre shows the camera's x and y, and
/// <see cref="orthographicSize"/> world units fill half the canvas height.
/// </summary>
public sealed class Camera : Behaviour
{
    internal static readonly List<Camera> All = new();

    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (Camera c in All)
            {
                if (!c.isActiveAndEnabled)
                {
                    continue;
                }

                if (c.CompareTag("MainCamera"))
                {
                    return c;
                }

                first ??= c;
            }

            return first;
        }
    }

    public static Camera[] allCameras => All.Where(static c => c.isActiveAndEnabled).ToArray();

    public bool orthographic { get; set; } = true;

    public float orthographicSize { get; set; } = 5f;

    public float depth { get; set; }

    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    public int pixelWidth => Screen.width;

    public int pixelHeight => Screen.height;

    public float aspect => (float)Screen.width / Screen.height;

    private float UnitsPerPixel => 2f * orthographicSize / Screen.height;

    /// <summary>The ray from a canvas point (origin bottom-left) into the scene, along +z.</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        Vector3 p = ScreenToWorldPoint(new Vector3(position.x, position.y, 0f));
        return new Ray(p, Vector3.forward);
    }

    /// <summary>The world point at a canvas point; z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        Vector3 cam = transform.position;
        float u = UnitsPerPixel;
        return new Vector3(cam.x + (position.x - Screen.width / 2f) * u, cam.y + (position.y - Screen.height / 2f) * u, cam.z + position.z);
    }

    /// <summary>The canvas point of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 cam = transform.position;
        float u = UnitsPerPixel;
        return new Vector3((position.x - cam.x) / u + Screen.width / 2f, (position.y - cam.y) / u + Screen.height / 2f, position.z - cam.z);
    }

    internal override void OnEngineAttached() => All.Add(this);

    internal override void OnEngineDestroy() => All.Remove(this);
}
