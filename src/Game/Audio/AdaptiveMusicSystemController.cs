using System.Numerics;
using Engine.Audio;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// Owns the music event and feeds it the colony's size: "Parameter 2" follows the duck manager's
/// duck count at every spawn, move and removal. The audio front makes the instance once the banks
/// are loaded and starts it with its defaults.
/// </summary>
internal sealed class AdaptiveMusicSystemController : Component
{
    public const string DuckCountParameter = "Parameter 2";

    /// <summary>The music (the content's where none is authored).</summary>
    public EventReference m_musicEvent;
    private EventInstance m_musicInstance;
    private DuckManager? m_duckManager;
    private bool m_subscribed;

    public EventInstance MusicInstance => m_musicInstance;

    protected override void Awake()
    {
        if (m_musicEvent.IsNull && AudioReferences.For(Host).TryGet(AudioReferences.Music, out EventReference music))
            m_musicEvent = music;
    }

    /// <summary>Makes the music's instance at the origin (not started).</summary>
    public void CreateMusicInstance()
    {
        AudioManager? front = Get<AudioManager>() ?? GameContext.For(Host)?.AudioManager;
        m_musicInstance = front != null
            ? front.CreateOwn(m_musicEvent, AudioReferences.Music)
            : AudioSystem.For(Host).CreateInstance(m_musicEvent);
        m_musicInstance.Set3DPosition(Vector3.Zero);
        // a colony that was there before the music follows at once
        SetMusicTier();
    }

    /// <summary>Follows the registry's duck manager (called when it is created and when the main
    /// screen opens): listens to its duck moves, once per manager, and sets the tier now.</summary>
    public void InitCallback()
    {
        DuckManager? manager = GameContext.For(Host)?.DuckManager;
        if (!ReferenceEquals(manager, m_duckManager))
        {
            Unsubscribe();
            m_duckManager = manager;
        }
        if (m_duckManager != null && !m_subscribed)
        {
            m_duckManager.OnDuckMoved += SetMusicTier;
            m_subscribed = true;
        }
        SetMusicTier();
    }

    /// <summary>"Parameter 2" of the music to the number of ducks the manager holds.</summary>
    public void SetMusicTier()
    {
        if (m_duckManager.IsAlive())
            m_musicInstance.SetParameter(DuckCountParameter, m_duckManager!.DuckCount);
    }

    /// <summary>Starts the music (again from its beginning when it plays).</summary>
    public void StartMusic() => m_musicInstance.Start();

    public void PauseMusic(bool paused) => m_musicInstance.SetPaused(paused);

    protected override void OnDestroy()
    {
        Unsubscribe();
        // the music goes with its controller (a later scene's front plays its own)
        m_musicInstance.Stop(StopMode.Immediate);
        m_musicInstance.Release();
        m_musicInstance = default;
    }

    private void Unsubscribe()
    {
        if (m_subscribed && m_duckManager.IsAlive())
            m_duckManager!.OnDuckMoved -= SetMusicTier;
        m_subscribed = false;
    }
}
