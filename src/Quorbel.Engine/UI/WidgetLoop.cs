using System.Numerics;

namespace Quorbel.Engine;

/// <summary>What a host or a test asks a frame loop about its widgets: focus, presses, hit tests, the keyboard's targets.</summary>
public static class WidgetLoop
{
    extension(FrameLoop loop)
    {
        /// <summary>The loop's widgets (<see cref="Engine.Widgets"/>), joined on first use.</summary>
        public Widgets Widgets => Widgets.Of(loop);

        /// <summary>The field that receives typed keys, or null.</summary>
        public InputField? FocusedInput => loop.Widgets.Dispatch.Focused;

        /// <summary>The control under a press that has not been released yet (drawn pressed).</summary>
        public GameObject? PressedObject => loop.Widgets.Dispatch.Pressed?.gameObject;

        /// <inheritdoc cref="InputDispatch.KeyFocus"/>
        public Selectable? KeyFocus => loop.Widgets.Dispatch.KeyFocus;

        /// <summary>Makes a field the one that receives typed keys (null: none); the old one ends its edit.</summary>
        public void Focus(InputField? field) => loop.Widgets.Dispatch.Focus(field);

        /// <inheritdoc cref="InputDispatch.HitTest"/>
        public (GameObject? hit, Selectable? control) HitTest(Vector2 screenPoint) => loop.Widgets.Dispatch.HitTest(screenPoint);

        /// <inheritdoc cref="InputDispatch.Activate"/>
        public void Activate(Selectable control) => loop.Widgets.Dispatch.Activate(control);

        /// <inheritdoc cref="InputDispatch.TopEscapeButton"/>
        public Button? TopEscapeButton() => loop.Widgets.Dispatch.TopEscapeButton();

        /// <inheritdoc cref="InputDispatch.TopMainButton"/>
        public Button? TopMainButton() => loop.Widgets.Dispatch.TopMainButton();

        /// <inheritdoc cref="InputDispatch.TabOrder"/>
        public IReadOnlyList<Selectable> TabOrder() => loop.Widgets.Dispatch.TabOrder();
    }
}
