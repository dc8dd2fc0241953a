using Engine;

namespace RuvoFramework;

/// <summary>
/// A trigger volume sized like a camera's view: objects of the selected layer stop rendering while
/// inside it and render again when they leave.
/// </summary>
public class CameraCollider : MonoBehaviour
{
    public int m_selectlayer;
    public BoxCollider? m_Collider;
    public Rigidbody? m_rightBody;

    /// <summary>Takes the object's box and body, adding those it lacks; trigger events need the body.</summary>
    public void Init(int selectlayer)
    {
        m_selectlayer = selectlayer;
        m_Collider = GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        m_Collider.isTrigger = true;
        m_rightBody = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        m_rightBody.useGravity = false;
        m_rightBody.constraints = RigidbodyConstraints.FreezeAll;
    }

    /// <summary>The volume reaches <paramref name="length"/> forward from the object.</summary>
    public void SetSeeSize(float width, float height, float length)
    {
        if (m_Collider == null)
        {
            Debug.LogError($"CameraCollider on {name}: SetSeeSize before Init, the volume keeps its size");
            return;
        }
        m_Collider.size = new Vector3(width, height, length);
        m_Collider.center = new Vector3(0, 0, length / 2);
    }

    protected override void OnTriggerEnter(Collider other) => SetRendering(other, false);

    protected override void OnTriggerExit(Collider other) => SetRendering(other, true);

    void SetRendering(Collider other, bool on)
    {
        if (other.gameObject.layer != m_selectlayer) return;
        var renderer = other.GetComponent<Renderer>();
        if (renderer != null) renderer.enabled = on;
    }
}
