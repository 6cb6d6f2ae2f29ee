using System.Numerics;

namespace Quelbrod.Engine.Raylib;

/// <summary>What a cached picture of the still scenery depends on besides its items: the view, the window, the light.</summary>
internal readonly record struct LayerView(Matrix4x4 ToClip, int Width, int Height, Vector3 LightDirection, Vector4 LightColor, Vector4 Ambient, Vector4 Background);

/// <summary>Everything that decides how one opaque item looks: its mesh and surface, where it is, its tint.</summary>
internal readonly record struct ItemLook<TKey>(TKey Key, int TextureVersion, Matrix4x4 World, Vector4 Tint);

/// <summary>
/// Decides, frame by frame, which opaque items the cached layer of still scenery holds, when it must be drawn
/// again, and when it can be used.
/// </summary>
/// <remarks>
/// An item joins once it has looked the same for <see cref="SettleFrames"/> frames; the layer is used only while
/// the view and every item in it are exactly as they were when it was drawn. A view that changed since the last
/// frame (a shake, a resize in progress) draws everything directly rather than remaking the layer every frame; the
/// first frame the view holds still remakes it. Call <see cref="BeginFrame"/>, then <see cref="Offer"/> for each
/// opaque item, then <see cref="Decide"/>, then <see cref="InLayer"/> for each item again.
/// </remarks>
internal sealed class StillPlan<TItem, TKey> where TItem : class where TKey : IEquatable<TKey>
{
    public const int SettleFrames = 20;
    const int ForgetAfterFrames = 120;

    sealed class Track
    {
        public ItemLook<TKey> Look;
        public int SameFrames;
        public int SeenFrame;
        public bool Member;
    }

    readonly Dictionary<TItem, Track> tracks = new(ReferenceEqualityComparer.Instance as IEqualityComparer<TItem>);
    readonly List<TItem> forget = new();
    LayerView view, lastView, layerView;
    bool hasLayer;
    int frame, members, membersUnchanged, settledOutside;

    /// <summary>Whether the layer is drawn again this frame (see <see cref="Decide"/>).</summary>
    public bool Rebuild { get; private set; }

    /// <summary>Whether this frame starts from the layer rather than drawing the still items.</summary>
    public bool Use { get; private set; }

    /// <summary>How many items the layer holds.</summary>
    public int Members => members;

    public void BeginFrame(in LayerView frameView)
    {
        frame++;
        lastView = view;
        view = frameView;
        membersUnchanged = settledOutside = 0;
        Rebuild = Use = false;
    }

    public void Offer(TItem item, in ItemLook<TKey> look)
    {
        if (!tracks.TryGetValue(item, out var t)) tracks[item] = t = new Track { Look = look, SameFrames = -1 };
        if (t.Look == look) t.SameFrames++;
        else
        {
            t.Look = look;
            t.SameFrames = 0;
        }
        t.SeenFrame = frame;
        if (t.Member && t.SameFrames > 0) membersUnchanged++;
        if (!t.Member && t.SameFrames >= SettleFrames) settledOutside++;
    }

    /// <summary>Settles this frame's plan once every item has been offered.</summary>
    public void Decide()
    {
        bool valid = hasLayer && membersUnchanged == members && view == layerView;
        bool viewSteady = view == lastView;
        if (viewSteady && (!valid || settledOutside > 0))
        {
            members = 0;
            foreach (var t in tracks.Values)
            {
                t.Member = t.SeenFrame == frame && t.SameFrames >= SettleFrames;
                if (t.Member) members++;
            }
            hasLayer = members > 0;
            layerView = view;
            Rebuild = valid = hasLayer;
        }
        Use = valid;
        if (frame % ForgetAfterFrames == 0) Forget();
    }

    /// <summary>Whether the item is drawn from the layer (or into it, on a rebuild) this frame.</summary>
    public bool InLayer(TItem item) => Use && tracks.TryGetValue(item, out var t) && t.Member;

    /// <summary>Drops the layer: the next steady frame draws it again from scratch.</summary>
    public void Invalidate() => hasLayer = false;

    // Items gone from the scene (destroyed, hidden) for a while: a hidden member already spoilt the layer.
    void Forget()
    {
        foreach (var (item, t) in tracks)
            if (frame - t.SeenFrame > ForgetAfterFrames && !t.Member) forget.Add(item);
        foreach (var item in forget) tracks.Remove(item);
        forget.Clear();
    }
}
