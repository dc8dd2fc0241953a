using Engine;

/// <summary>Turns its object about its own axes at a steady speed in degrees per second of game time.</summary>
public class AutoRotate : MonoBehaviour
{
    public float rotationSpeedX;
    public float rotationSpeedY = 90;
    public float rotationSpeedZ;
    Quaternion rotation;

    protected override void Awake() => rotation = transform.rotation;

    /// <summary>Back to the world rotation the object had when the component was made.</summary>
    public void Enable() => transform.rotation = rotation;

    protected override void Update() =>
        transform.Rotate(new Vector3(rotationSpeedX, rotationSpeedY, rotationSpeedZ) * Time.deltaTime);
}
