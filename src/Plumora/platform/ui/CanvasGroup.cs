namespace Plumora.Platform.Ui;

/// <summary>Opacity and input flags for an element and everything below it.</summary>
public sealed class CanvasGroup
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Controls below react to input only while every group above them is interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the group's elements are hit by the pointer at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
