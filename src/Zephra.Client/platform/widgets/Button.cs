namespace Zephra.Client.Platform;

/// <summary>A pressable widget; <see cref="OnClick"/> runs on a completed press while clickable.</summary>
public sealed class Button : Selectable
{
    /// <summary>Handlers run in order on each click.</summary>
    public WidgetEvent OnClick { get; private set; } = new();

    internal override void PerformClick() => OnClick.Invoke(Scene?.Log);
}
