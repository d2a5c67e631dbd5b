using Engine;

namespace Marlow;

/// <summary>The sky deepens from day blue to dusk as the camera climbs with the tower.</summary>
public sealed class Sky : Component
{
    public static readonly Color Low = Color.FromHex("#7cc6f2");
    public static readonly Color High = Color.FromHex("#3a4f9a");
    public static readonly Color Space = Color.FromHex("#1b1740");

    private Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (cam == null) return;
        float y = Transform.Position.Y;
        cam.ClearColor = y < 260 ? Color.Lerp(Low, High, (y - 10) / 250f) : Color.Lerp(High, Space, (y - 260) / 400f);
    }
}
