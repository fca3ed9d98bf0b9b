/*
 * Recomputes the scale in Start and on every Update, so the background follows canvas size
 * changes; without a usable scaler or reference size the last scale stays.
 */
using Ordane.Engine;

namespace Ordane.Content;

/// <summary>Scales a background so that it covers the whole canvas, cropping on one axis.</summary>
public sealed class BackgroundAdapter : MonoBehaviour
{
    [SerializeField]
    private CanvasScaler? _scaler;

    public void OnStart() => Adapt();

    private void Start() => Adapt();

    private void Update() => Adapt();

    private void Adapt()
    {
        if (!_scaler)
        {
            _scaler = GetComponentInParent<CanvasScaler>();
        }

        if (!_scaler || _scaler!.transform is not RectTransform rect)
        {
            return;
        }

        Vector2 reference = _scaler.referenceResolution;
        Rect area = rect.rect;
        if (reference.x <= 0 || reference.y <= 0)
        {
            return;
        }

        // The larger ratio leaves no gap on either axis: a 2400x1080 area with a 1920x1080
        // reference gives max(1.25, 1) = 1.25.
        float scale = Math.Max(area.width / reference.x, area.height / reference.y);
        transform.localScale = new Vector3(scale, scale, scale);
    }
}
