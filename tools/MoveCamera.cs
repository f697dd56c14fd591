using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tools;

/// <summary>
/// Developer camera mover: arrow keys move it, the scroll wheel moves it up and forward together,
/// and it turns while the left mouse button is held.
/// </summary>
public sealed class MoveCamera : Component
{
    public float minY = -45f;
    public float maxY = 45f;
    public float sensX = 100f;
    public float sensY = 100f;
    public float rotationY;
    public float rotationX;
    public float speed = 20f;
    public float zoomSpeed = 2f;

    protected override void OnUpdate()
    {
        var input = Object.Engine.Input;
        var t = Transform;
        float dt = GameTime.Delta;
        if (input.GetKey(Key.Right)) t.Translate(Vector3.UnitX * speed * dt);
        if (input.GetKey(Key.Left)) t.Translate(-Vector3.UnitX * speed * dt);
        if (input.GetKey(Key.Up)) t.Translate(Vector3.UnitZ * speed * dt);
        if (input.GetKey(Key.Down)) t.Translate(-Vector3.UnitZ * speed * dt);

        float s = input.GetAxis("Mouse ScrollWheel") * zoomSpeed;
        if (s != 0f) t.Translate(new Vector3(0f, s, s));

        if (input.GetMouseButton(0))
        {
            rotationX += input.GetAxis("Mouse X") * sensX * dt;
            rotationY = Math.Clamp(rotationY + input.GetAxis("Mouse Y") * sensY * dt, minY, maxY);
            t.LocalEulerAngles = new Vector3(-rotationY, rotationX, 0f);
        }
    }
}
