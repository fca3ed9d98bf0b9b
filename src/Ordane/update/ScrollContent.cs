using Ordane.Engine;

namespace Ordane.Content;

/// <summary>Scrolls a scroll view's content upward at a fixed speed until its end is in view; never back.</summary>
public sealed class ScrollContent : MonoBehaviour
{
    public ScrollRect? scroll;

    /// <summary>Canvas units per second.</summary>
    public float speed;

    private void LateUpdate()
    {
        if (!scroll || scroll!.content is not { } content || scroll.viewRect is not { } viewport)
        {
            return;
        }

        float end = content.rect.height - viewport.rect.height;
        Vector2 position = content.anchoredPosition;
        if (position.y < end)
        {
            content.anchoredPosition = new Vector2(position.x, Math.Min(end, position.y + (speed * Time.deltaTime)));
        }
    }
}