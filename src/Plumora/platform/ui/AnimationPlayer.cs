using Plumora.Platform.Frame;

namespace Plumora.Platform.Ui;

/// <summary>Plays named clips; one is the default clip that <see cref="Play()"/> starts.</summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private readonly Dictionary<string, float> _positions = new();
    private readonly IClock _clock;

    public AnimationPlayer(IClock clock, AnimationClip defaultClip)
    {
        _clock = clock;
        AddClip(defaultClip);
        DefaultClip = defaultClip.Name;
    }

    public string DefaultClip { get; }

    public string? Playing { get; private set; }

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    /// <summary>Play position of a clip in seconds.</summary>
    public float GetTime(string clip) => _positions.GetValueOrDefault(clip);

    public void SetTime(string clip, float seconds)
    {
        _positions[clip] = seconds;
        if (_clips.TryGetValue(clip, out var c)) c.Apply(Math.Clamp(seconds / c.Length, 0, 1));
    }

    /// <summary>Plays the default clip on from its current position.</summary>
    public void Play() => Playing = DefaultClip;

    public override void Update()
    {
        if (Playing is not { } name) return;
        var clip = _clips[name];
        var position = GetTime(name) + _clock.DeltaTime;
        SetTime(name, Math.Min(position, clip.Length));
        if (position >= clip.Length) Playing = null;
    }
}
