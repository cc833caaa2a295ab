/*
 * Pages a panel by moving its object's layout position. OnStart records the resting place in
 * panelLocation; OnDrag offsets the panel from that place without changing it. OnDragEnd picks the
 * page to settle on, starts SmoothMove from wherever the finger left the panel, and stores the
 * target as the new resting place.
 */
using System.Numerics;
using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Browse;

/// <summary>
/// Swipe paging of a wide panel of side-by-side pages one screen width apart: the panel follows the finger
/// horizontally and, when it is lifted, glides to the next or previous page, or back if the swipe was short.
/// </summary>
public sealed class PageSwaper : Component, IDragHandler, IDragEndHandler
{
    public Vector3 panelLocation;
    public float percentThreshold = 0.2f;
    /// <summary>
    /// Length of the glide in seconds, passed to SmoothMove.
    /// </summary>
    public float easing = 0.5f;
    public int totalPages = 1;
    public int currentPage = 1;

    /// <summary>
    /// Layout holds only X and Y, so the third coordinate is kept here for Position to return what
    /// Place was given.
    /// </summary>
    private float _z;

    public void OnDrag(PointerEvent data)
    {
        float d = data.PressPosition.X - data.Position.X;
        Place(new Vector3(panelLocation.X - d, panelLocation.Y, panelLocation.Z));
    }

    public void OnDragEnd(PointerEvent data)
    {
        float width = Runtime.CanvasWidth;
        // Swipe length as a share of the canvas width, positive to the left. On a 1000-wide
        // canvas, pressing at 700 and lifting at 450 gives 0.25, which passes the 0.2 threshold
        // and moves on one page.
        float p = (data.PressPosition.X - data.Position.X) / width;
        var from = Position();
        if (Math.Abs(p) < percentThreshold)
        {
            StartRoutine(SmoothMove(from, panelLocation, easing));
            return;
        }

        // On the first or last page a swipe outwards leaves target unchanged, so the panel glides
        // back.
        var target = panelLocation;
        if (p > 0 && currentPage < totalPages)
        {
            currentPage++;
            target.X -= width;
        }
        else if (p < 0 && currentPage > 1)
        {
            currentPage--;
            target.X += width;
        }

        StartRoutine(SmoothMove(from, target, easing));
        panelLocation = target;
    }

    public IEnumerator<IWait?> SmoothMove(Vector3 startpos, Vector3 endpos, float seconds)
    {
        float t = 0;
        while (t <= 1.0f)
        {
            t += Runtime.Clock.DeltaTime / seconds;
            float c = Math.Clamp(t, 0, 1);
            // Smoothstep easing, slow at both ends: c = 0.25 gives about 0.16 and c = 0.5 gives
            // 0.5. The pass that takes t beyond 1 is clamped, so the glide ends exactly on endpos.
            float s = (3 * c * c) - (2 * c * c * c);
            Place(startpos + ((endpos - startpos) * s));
            yield return null;
        }
    }

    protected override void OnStart() => panelLocation = Position();

    private Vector3 Position() => new(Object.Layout.X, Object.Layout.Y, _z);

    private void Place(Vector3 at)
    {
        Object.Layout.X = at.X;
        Object.Layout.Y = at.Y;
        _z = at.Z;
    }
}
