using Engine.Scenes;
using KIV;

namespace App;

/// <summary>
/// The placeholder scene's sound: the audio front with its music controller, and its defaults
/// applied once the banks are loaded and its instances made, so the content pack's atmosphere and
/// music play. The main scene's own front takes the registry over when it exists.
/// </summary>
internal static class PlaceholderAudio
{
    public static void Build()
    {
        var front = new SceneObject("AudioManager");
        front.Add<AdaptiveMusicSystemController>();
        front.Add<AudioManager>();
        front.Add<ApplyAudioDefaultsWhenReady>();
    }
}

/// <summary>Starts the front's music and atmosphere once, as soon as they exist (the profile does this
/// at the game's start in the full game).</summary>
internal sealed class ApplyAudioDefaultsWhenReady : Component
{
    private AudioManager? m_front;

    protected override void Awake() => m_front = Get<AudioManager>();

    protected override void Update()
    {
        if (!m_front.IsAlive() || !m_front!.InstancesCreated)
            return;
        m_front.ApplyAudioDefaults();
        Enabled = false;
    }
}
