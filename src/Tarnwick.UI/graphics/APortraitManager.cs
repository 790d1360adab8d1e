/*
 * Turns requests for portraits into textures through a cache per profile and a coroutine that
 * draws at the end of frames. GetPortraitTexture goes to the profile's cache, whose create
 * callback queues a request and starts RenderPortraits when it is not running. A request moves
 * from the pending list, at times by way of the executing list, to the active slot, where its
 * preparation task is polled until the hooks can show it and the camera can draw it. Releasing a
 * texture that is not yet Ready takes its request out again. These steps share the lists and the
 * active slot without locks, so they belong on one thread.
 */
using System.Collections;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Graphics;

/// <summary>
/// Renders portraits of scene content into render textures shared by visual data. A concrete manager
/// puts the content in front of <see cref="Camera"/> in its hooks. Requests are queued and rendered at
/// the end of frames (at most <see cref="MaxPortraitRenderPerFrame"/> a frame, 0 = no limit); the
/// textures live in one reference-counted cache per size profile, so equal visual data renders once.
/// Holders call <see cref="ReturnPortraitTexture"/> once for every texture they got.
/// </summary>
public abstract class APortraitManager<Self, VisualData, PortraitHash> : SceneSingleton<Self>
    where Self : APortraitManager<Self, VisualData, PortraitHash>, new()
    where VisualData : IPortraitVisualData<VisualData, PortraitHash>
    where PortraitHash : struct, IEquatable<PortraitHash>
{
    private sealed class PendingQueue
    {
        public bool BlankTexture;
        /// <summary>
        /// Set once the background alone has been drawn, so a request that waits several frames is
        /// not blanked again.
        /// </summary>
        public bool TextureBlanked;
        public PortraitTextureData TextureData = null!;
        public VisualData VisualData = default!;
    }

    /// <summary>
    /// New requests, in no fixed order until SortPendingIfNeeded runs.
    /// </summary>
    private readonly List<PendingQueue> m_pendingQueues = [];
    /// <summary>
    /// Requests already sorted in an earlier frame. They are served before the pending ones and not
    /// sorted again, so a later request cannot overtake them.
    /// </summary>
    private readonly List<PendingQueue> m_executingQueues = [];
    private bool m_pendingQueueNeedsSorting;
    /// <summary>
    /// The request being prepared or drawn. It is in neither list, so code that looks for a request
    /// must check here too.
    /// </summary>
    private PendingQueue? m_activePortraitRender;
    private bool m_isRenderingQueue;
    private readonly Dictionary<PortraitProfile, TextureCacheManager<PortraitTextureData, ProfileAndVisualData<VisualData>, PortraitHash>> m_textureCacheManagerByProfile = [];
    private bool m_missingProfilesLogged;

    /// <summary>
    /// None leaves the active scene alone, any other value switches it for full portraits, and
    /// PortraitAndBlankState switches it for blank states as well.
    /// </summary>
    public ActiveSceneRule ActiveSceneRule { get; set; }

    public Camera? Camera { get; set; }

    /// <summary>The most portraits rendered in one frame; 0 is no limit. Blank states are not counted.</summary>
    public uint MaxPortraitRenderPerFrame { get; set; }

    public PortraitSizeProfiles? PortraitSizeProfiles { get; set; }

    /// <summary>True while the render routine runs.</summary>
    internal bool IsRenderingQueue => m_isRenderingQueue;

    /// <summary>
    /// Adds the active slot because that request has already left both lists.
    /// </summary>
    internal int QueuedCount => m_pendingQueues.Count + m_executingQueues.Count + (m_activePortraitRender != null ? 1 : 0);

    // ---- hooks ----

    protected virtual void OnPrepareAndShowBackground(VisualData visualData) { }

    protected virtual Task OnPreparePortrait(VisualData visualData) => Task.CompletedTask;

    protected virtual void OnShowPortrait() { }

    protected virtual void OnHideBackground() { }

    protected virtual void OnHidePortrait() { }

    /// <summary>A manager disabled while requests waited (its routine stopped) picks them up again,
    /// preparing the interrupted one anew.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_isRenderingQueue)
            return;
        if (m_activePortraitRender != null)
        {
            // Goes back to the front to keep its turn. Its preparation task was a local of the
            // stopped routine, so the request has to pass through GetNextExecutingQueue again to
            // get a new one.
            m_executingQueues.Insert(0, m_activePortraitRender);
            m_activePortraitRender = null;
        }
        if (m_pendingQueues.Count + m_executingQueues.Count > 0)
            StartRoutine(RenderPortraits());
    }

    // ---- public ----

    /// <summary>The shared texture for the visual data in the named profile, one reference taken; null
    /// for an unknown profile. With <paramref name="initialiseBlankPortrait"/> the texture shows the
    /// background alone until the portrait is ready.</summary>
    public PortraitTextureData? GetPortraitTexture(VisualData visualData, string profileName, bool initialiseBlankPortrait)
    {
        PortraitProfile? profile = FindProfile(profileName);
        if (profile == null)
            return null;
        // The hash is the cache key and ReturnPortraitTexture computes it again, so the visual
        // data must still give the same hash when the texture is returned.
        PortraitHash hash = visualData.GetHash();
        var data = new ProfileAndVisualData<VisualData>(profile.PixelSize, profile.Depth, profile.Format, visualData, initialiseBlankPortrait);
        return GetTextureCacheManager(profile).GetOrCreateTexture(hash, data);
    }

    public void ReturnPortraitTexture(VisualData visualData, string profileName)
    {
        // An unknown profile gave no texture, so there is no reference to release.
        PortraitProfile? profile = FindProfile(profileName);
        if (profile == null)
            return;
        GetTextureCacheManager(profile).Release(visualData.GetHash());
    }

    public void FlushMatchingUnusedPortraits(Func<PortraitHash, bool> match)
    {
        foreach (var cache in m_textureCacheManagerByProfile.Values)
            cache.FlushUnused(match);
    }

    public void FlushAllUnusedPortraits()
    {
        foreach (var cache in m_textureCacheManagerByProfile.Values)
            cache.FlushUnused();
    }

    // ---- caches ----

    private PortraitProfile? FindProfile(string profileName)
    {
        if (PortraitSizeProfiles == null)
        {
            // Logs once per manager, since each request would otherwise repeat the same error.
            if (!m_missingProfilesLogged)
            {
                m_missingProfilesLogged = true;
                Log.Error(Tarnwick.UI.LogID.UI, "The portrait manager {0} has no portrait size profiles; no portraits are made.", SceneObject.Name);
            }
            return null;
        }
        return PortraitSizeProfiles.GetPortraitProfile(profileName);
    }

    private TextureCacheManager<PortraitTextureData, ProfileAndVisualData<VisualData>, PortraitHash> GetTextureCacheManager(PortraitProfile profile)
    {
        if (!m_textureCacheManagerByProfile.TryGetValue(profile, out var cache))
        {
            // The caches are made on first use. The three callbacks tie a cache to the queue:
            // filling a texture queues a request, and a texture falling unused may cancel one.
            cache = new(profile.InitialCapacity, profile.MaxUnusedCacheCount, CreateOrUpdatePortraitTexture, OnReleaseTexture, OnPortraitTextureUnused);
            m_textureCacheManagerByProfile.Add(profile, cache);
        }
        return cache;
    }

    private PortraitTextureData CreateOrUpdatePortraitTexture(PortraitTextureData? textureData, ProfileAndVisualData<VisualData> data)
    {
        // A texture handed in by the cache is drawn over instead of allocating a new one. Ready
        // goes false in both cases, because the content is not valid for this visual data until
        // the routine has drawn it.
        textureData ??= new PortraitTextureData(data.PixelSize, data.Depth, data.Format);
        textureData.Ready = false;
        QueuePortraitTexture(textureData, data.VisualData, data.InitialiseBlankPortrait);
        return textureData;
    }

    private static void OnReleaseTexture(PortraitTextureData textureData) => textureData.Release();

    private bool OnPortraitTextureUnused(PortraitTextureData textureData)
    {
        // True reports a finished portrait. An unfinished one has its request cancelled first, so
        // the routine does not later draw into a texture that is no longer held, and false is
        // reported.
        if (textureData.Ready)
            return true;
        CancelPortraitTexture(textureData);
        return false;
    }

    // ---- queues ----

    private void QueuePortraitTexture(PortraitTextureData textureData, VisualData visualData, bool initialiseBlankPortrait)
    {
        m_pendingQueues.Add(new PendingQueue { TextureData = textureData, VisualData = visualData, BlankTexture = initialiseBlankPortrait });
        m_pendingQueueNeedsSorting = true;
        // A running routine picks the request up by itself; a second one would compete for the
        // same active slot.
        if (!m_isRenderingQueue)
            StartRoutine(RenderPortraits());
    }

    private void CancelPortraitTexture(PortraitTextureData textureData)
    {
        if (m_activePortraitRender != null && ReferenceEquals(m_activePortraitRender.TextureData, textureData))
        {
            // Emptying the slot is enough: the routine sees null, takes the next request and
            // replaces the task it was polling. The old preparation task itself is not stopped.
            m_activePortraitRender = null;
            return;
        }
        int pending = m_pendingQueues.FindIndex(q => ReferenceEquals(q.TextureData, textureData));
        if (pending >= 0)
        {
            ListUtils.FastEraseAt(m_pendingQueues, pending);
            // The fast erase does not promise to keep the order, so the list is marked for sorting
            // again.
            m_pendingQueueNeedsSorting = true;
            return;
        }
        // Uses RemoveAt here because this list is not sorted again and its order must survive.
        int executing = m_executingQueues.FindIndex(q => ReferenceEquals(q.TextureData, textureData));
        if (executing >= 0)
            m_executingQueues.RemoveAt(executing);
    }

    private static int QueueComparer(PendingQueue a, PendingQueue b) => a.VisualData.CompareTo(b.VisualData);

    private void SortPendingIfNeeded()
    {
        if (!m_pendingQueueNeedsSorting)
            return;
        m_pendingQueueNeedsSorting = false;
        ListUtils.InsertionSort(m_pendingQueues, QueueComparer);
    }

    /// <summary>
    /// Moves the next request into the active slot and starts its preparation. With both lists
    /// empty it clears the slot and returns false, which is how a finished portrait leaves the
    /// slot.
    /// </summary>
    private bool GetNextExecutingQueue(out Task task)
    {
        if (m_executingQueues.Count == 0 && m_pendingQueues.Count == 0)
        {
            m_activePortraitRender = null;
            task = Task.CompletedTask;
            return false;
        }
        List<PendingQueue> from;
        if (m_executingQueues.Count > 0)
        {
            from = m_executingQueues;
        }
        else
        {
            SortPendingIfNeeded();
            from = m_pendingQueues;
        }
        PendingQueue next = from[0];
        from.RemoveAt(0);
        m_activePortraitRender = next;
        // A hook that returns null counts as ready at once.
        task = OnPreparePortrait(next.VisualData) ?? Task.CompletedTask;
        return true;
    }

    // ---- rendering ----

    private void RenderToTexture(RenderTexture texture)
    {
        RenderWorld world = RenderWorld.For(Host);
        // The empty pass clears the texture before the camera is checked, so a reused texture does
        // not keep its old picture when there is no camera.
        var clear = new RenderPass(null, texture, texture.Width, texture.Height, new Rect(0f, 0f, texture.Width, texture.Height), Color.Clear);
        world.DrawMeshes(clear, ReadOnlySpan<MeshDraw>.Empty);
        if (Camera == null || !Camera.IsAlive())
            return;
        Camera.TargetTexture = texture;
        Camera.Render();
    }

    private void ResetState(bool activeSceneSet, Scene? lastActiveScene)
    {
        // Detaches the camera from the last portrait texture, so that later renders do not draw
        // into it.
        if (Camera.IsAlive())
            Camera!.TargetTexture = null;
        OnHideBackground();
        OnHidePortrait();
        // The scene may have been unloaded since the switch, and only a loaded one is made active
        // again.
        if (activeSceneSet && lastActiveScene != null && lastActiveScene.IsLoaded)
            Host.Scenes.Active = lastActiveScene;
    }

    private IEnumerator RenderPortraits()
    {
        m_isRenderingQueue = true;
        Scene? lastActiveScene = null;
        bool sceneSwitched = false;
        bool resetNeeded = false;

        void SwitchScene()
        {
            // Only the first call before a reset records the active scene. A second one would
            // record the manager's own scene and lose the one to restore.
            if (sceneSwitched)
                return;
            Scene own = SceneObject.Scene;
            lastActiveScene = Host.Scenes.Active;
            // the keep-alive scene can never be the active one: the rule then changes nothing
            if (own.IsLoaded && !own.IsKeepAlive)
                Host.Scenes.Active = own;
            sceneSwitched = true;
        }

        try
        {
            // Waiting for the end of the frame lets requests made earlier in it gather, so they
            // are sorted together.
            yield return WaitEndOfFrame.Instance;
            Task task = Task.CompletedTask;
            while (true)
            {
                uint rendered = 0;
                bool finished = false;
                while (true)
                {
                    // Also true after the active request was cancelled and nothing else waits.
                    if (m_activePortraitRender == null && m_pendingQueues.Count + m_executingQueues.Count == 0)
                    {
                        finished = true;
                        break;
                    }
                    if (m_activePortraitRender == null && !GetNextExecutingQueue(out task))
                    {
                        finished = true;
                        break;
                    }
                    // With a limit of 2 and five requests that prepare at once, the frames draw 2,
                    // 2 and 1. The check comes after the next request was taken, so that one can
                    // prepare during the pause.
                    if (MaxPortraitRenderPerFrame != 0 && rendered == MaxPortraitRenderPerFrame)
                        break;
                    // A request still preparing ends the drawing for this frame, and those behind
                    // it wait for it.
                    if (!task.IsCompleted)
                        break;

                    PendingQueue active = m_activePortraitRender!;
                    OnPrepareAndShowBackground(active.VisualData);
                    OnShowPortrait();
                    resetNeeded = true;
                    if (ActiveSceneRule != ActiveSceneRule.None)
                        SwitchScene();
                    RenderToTexture(active.TextureData.Texture);
                    active.TextureData.Ready = true;
                    // Starts the next preparation right away; if it completes at once, the inner
                    // loop draws it in this same frame.
                    GetNextExecutingQueue(out task);
                    rendered++;
                }
                if (finished)
                    break;

                // Reached when the limit or an unfinished preparation stopped the drawing. The
                // active request is in neither list, so its blank state is drawn here, apart from
                // the pending ones.
                PendingQueue? current = m_activePortraitRender;
                if (current != null && current.BlankTexture && !current.TextureBlanked)
                {
                    OnPrepareAndShowBackground(current.VisualData);
                    resetNeeded = true;
                    if (ActiveSceneRule == ActiveSceneRule.PortraitAndBlankState)
                        SwitchScene();
                    RenderToTexture(current.TextureData.Texture);
                    current.TextureBlanked = true;
                }

                if (m_pendingQueues.Count > 0)
                {
                    SortPendingIfNeeded();
                    // Hides the portrait drawn last, so that the blank states below show the
                    // background alone.
                    OnHidePortrait();
                    resetNeeded = true;
                    if (ActiveSceneRule == ActiveSceneRule.PortraitAndBlankState)
                        SwitchScene();
                    foreach (PendingQueue q in m_pendingQueues)
                    {
                        if (q.BlankTexture)
                        {
                            OnPrepareAndShowBackground(q.VisualData);
                            RenderToTexture(q.TextureData.Texture);
                            q.TextureBlanked = true;
                        }
                        // Moves every pending request, blanked or not, in sorted order behind
                        // those already waiting.
                        m_executingQueues.Add(q);
                    }
                    m_pendingQueues.Clear();
                }

                if (resetNeeded)
                {
                    // Restores the camera and scene before yielding, so the rest of the game does
                    // not run with the portrait setup. Clearing sceneSwitched lets the next frame
                    // record the active scene afresh.
                    ResetState(sceneSwitched, lastActiveScene);
                    sceneSwitched = false;
                }
                yield return WaitEndOfFrame.Instance;
            }

            if (resetNeeded)
                ResetState(sceneSwitched, lastActiveScene);
        }
        finally
        {
            // Runs even when a hook throws. Were the flag left set, QueuePortraitTexture would not
            // start a routine again.
            m_isRenderingQueue = false;
        }
    }
}
