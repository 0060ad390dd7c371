namespace Plumora.Platform.Ui;

/// <summary>A named animation: applies its normalised progress (0..1) to whatever it animates.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<float> apply)
    {
        Name = name;
        Length = length;
        Apply = apply;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public Action<float> Apply { get; }
}
