namespace Calmora.Platform;

/// <summary>A named clip written as code: a pose function of time in seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<GameObject, float> pose, bool loop = false)
    {
        Name = name; Length = MathF.Max(0, length); Pose = pose; Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; set; }
    /// <summary>Applies the pose at a time in 0..Length to the animated object.</summary>
    public Action<GameObject, float> Pose { get; }
}

/// <summary>Plays named clips on its object: play, seek, speed, is-playing.</summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationClip> clips = new();
    private AnimationClip? current;

    /// <summary>Clip started by itself on the first frame, when set.</summary>
    public string? PlayOnStart;
    public float Speed = 1f;
    /// <summary>Advance with real time instead of game time (keeps running while the game is paused).</summary>
    public bool UnscaledTime;

    public event Action<string>? Finished;

    public AnimationClip? Current => current;
    public string? CurrentName => current?.Name;
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }
    public IEnumerable<string> ClipNames => clips.Keys;

    public void AddClip(AnimationClip clip) => clips[clip.Name] = clip;
    public AnimationClip AddClip(string name, float length, Action<GameObject, float> pose, bool loop = false)
    {
        var c = new AnimationClip(name, length, pose, loop); clips[name] = c; return c;
    }

    public bool HasClip(string name) => clips.ContainsKey(name);
    public AnimationClip? GetClip(string name) => clips.TryGetValue(name, out var c) ? c : null;
    public float LengthOf(string name) => clips.TryGetValue(name, out var c) ? c.Length : 0;
    public bool IsPlayingClip(string name) => IsPlaying && current?.Name == name;

    /// <summary>Starts a clip from its beginning (or from the end when the speed is negative).</summary>
    public bool Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            Engine.Log.Warning($"Animation: clip '{name}' non trovato su '{GameObject.Name}'");
            return false;
        }
        current = clip;
        Time = Speed < 0 ? clip.Length : 0;
        IsPlaying = true;
        Apply();
        return true;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Jumps to a time in the current (or named) clip and applies that pose.</summary>
    public void Seek(float time, string? name = null)
    {
        if (name is not null && clips.TryGetValue(name, out var c)) current = c;
        if (current is null) return;
        Time = current.Loop && current.Length > 0 ? Wrap(time, current.Length) : Math.Clamp(time, 0, current.Length);
        Apply();
    }

    /// <summary>Time as a fraction of the clip's length.</summary>
    public float NormalizedTime
    {
        get => current is null || current.Length <= 0 ? 0 : Time / current.Length;
        set { if (current is not null) Seek(value * current.Length); }
    }

    protected internal override void Start()
    {
        if (PlayOnStart is { } n && !IsPlaying) Play(n);
    }

    protected internal override void Update()
    {
        if (!IsPlaying || current is null) return;
        float dt = (UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime) * Speed;
        Time += dt;
        bool done = false;
        if (current.Loop && current.Length > 0) Time = Wrap(Time, current.Length);
        else if (Time >= current.Length || Time <= 0 && Speed < 0)
        {
            Time = Math.Clamp(Time, 0, current.Length);
            done = true;
        }
        Apply();
        if (done)
        {
            IsPlaying = false;
            Finished?.Invoke(current.Name);
        }
    }

    private void Apply()
    {
        if (current is null) return;
        try { current.Pose(GameObject, Time); }
        catch (Exception ex) { Engine.ReportException(ex, $"Animation {current.Name} ({GameObject.Name})"); }
    }

    private static float Wrap(float t, float len) { t %= len; return t < 0 ? t + len : t; }
}
