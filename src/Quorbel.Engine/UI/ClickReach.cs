using System.Numerics;

namespace Quorbel.Engine;

/// <summary>What a script asks its input about the controls.</summary>
public static class ClickReach
{
    extension(Input)
    {
        /// <summary>
        /// Whether a click on the centre of the control would reach it: it is shown and usable, and no
        /// other control or click-catching picture lies over that point.
        /// </summary>
        public static bool ClickReaches(Selectable control)
        {
            ArgumentNullException.ThrowIfNull(control);
            if (!control.gameObject.activeInHierarchy || !control.IsInteractable() || control.gameObject.engine is not { } loop) return false;
            var r = SceneLayout.WorldRect(control.gameObject);
            return loop.HitTest(new Vector2(r.x + r.width / 2, r.y + r.height / 2)).control == control;
        }
    }
}
