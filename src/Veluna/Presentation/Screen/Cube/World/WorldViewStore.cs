using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Cube.World;

/// <summary>A character in the cube as its label follows it: the points its name and talk icon hang from.</summary>
public interface INpcInfoAnchor
{
    /// <summary>The character itself; its position decides whether the label shows.</summary>
    Transform Transform { get; }

    Transform? InfoRoot { get; }

    Transform? IconRoot { get; }
}

/// <summary>
/// What the world overlay shows: the remote avatars that have a name tag, the characters that have a label, the
/// speech bubbles waiting or shown, and the avatar the menu is open for. Sources come and go here; the overlay's
/// elements follow them every frame.
/// </summary>
public sealed class WorldViewStore : BaseViewStore<CubeScreen, WorldView, WorldViewStore>
{
    /// <summary>World units around the own avatar within which elements show.</summary>
    public const float DefaultVisibleThreshold = 8.675f;

    private float _visibleThreshold = DefaultVisibleThreshold;
    private readonly List<PlayerInfoSource> _playersInfoSources = [];
    private readonly List<NpcInfoSource> _npcInfoSources = [];
    private readonly List<SpeechBubbleSource> _speechBubbleSources = [];
    private readonly AvatarMenu _menu = new();
    private readonly HashSet<UUIDV4> _askedFriends = [];
    private readonly HashSet<UUIDV4> _newFriends = [];

    public float VisibleThreshold { get => _visibleThreshold; set => _visibleThreshold = value; }

    public List<PlayerInfoSource> PlayerInfoSources => _playersInfoSources;

    public List<NpcInfoSource> NpcInfoSources => _npcInfoSources;

    public List<SpeechBubbleSource> SpeechBubbleSources => _speechBubbleSources;

    public AvatarMenu Menu => _menu;

    /// <summary>The users asked to be friends from the avatar menu during this visit.</summary>
    public ISet<UUIDV4> AskedFriends => _askedFriends;

    /// <summary>Users whose answer to a request this visit made them friends; the friend list is read again only later.</summary>
    public ISet<UUIDV4> NewFriends => _newFriends;

    /// <summary>Adds the avatar's tag unless it has one already.</summary>
    public void AddPlayerInfoSource(PlayerInfoSource source)
    {
        foreach (var held in _playersInfoSources)
        {
            if (held.Uuid == source.Uuid) return;
        }
        _playersInfoSources.Add(source);
    }

    /// <summary>Adds the character's label unless it has one already.</summary>
    public void AddNpcInfoSource(NpcInfoSource source)
    {
        foreach (var held in _npcInfoSources)
        {
            if (held.Id == source.Id) return;
        }
        _npcInfoSources.Add(source);
    }

    /// <summary>A speaker with a bubble waiting takes the new text and lifetime; anyone else gets a new one.</summary>
    public void AddSpeechBubbleSource(SpeechBubbleSource source)
    {
        foreach (var held in _speechBubbleSources)
        {
            if (held.Uuid != source.Uuid) continue;
            held.LifeTime = source.LifeTime;
            held.Text = source.Text;
            return;
        }
        _speechBubbleSources.Add(source);
    }

    public sealed class PlayerInfoSource
    {
        private UUIDV4 _uuid;
        private Transform? _target;
        private string _name = "";
        private string _status = "";

        public UUIDV4 Uuid { get => _uuid; set => _uuid = value; }

        /// <summary>The avatar's info origin.</summary>
        public Transform? Target { get => _target; set => _target = value; }

        public string Name { get => _name; set => _name = value ?? ""; }

        public string Status { get => _status; set => _status = value ?? ""; }
    }

    public sealed class NpcInfoSource
    {
        private long _id;
        private Transform? _target;
        private INpcInfoAnchor? _npc;
        private string _name = "";
        private bool _talked;

        public long Id { get => _id; set => _id = value; }

        /// <summary>The character's own transform.</summary>
        public Transform? Target { get => _target; set => _target = value; }

        public INpcInfoAnchor? Npc { get => _npc; set => _npc = value; }

        public string Name { get => _name; set => _name = value ?? ""; }

        public bool Talked { get => _talked; set => _talked = value; }
    }

    public sealed class SpeechBubbleSource
    {
        private UUIDV4 _uuid;
        private Transform? _target;
        private float _lifeTime;
        private string _text = "";

        /// <summary>The speaker.</summary>
        public UUIDV4 Uuid { get => _uuid; set => _uuid = value; }

        /// <summary>The speaker's speech-bubble origin.</summary>
        public Transform? Target { get => _target; set => _target = value; }

        /// <summary>Seconds of frame time left.</summary>
        public float LifeTime { get => _lifeTime; set => _lifeTime = value; }

        public string Text { get => _text; set => _text = value ?? ""; }
    }

    /// <summary>The avatar the menu is open for: none when its target is null.</summary>
    public sealed class AvatarMenu : IDisposable
    {
        private Transform? _target;
        private UUIDV4 _uuid;
        private int _state;

        public Transform? Target => _target;

        public UUIDV4 UUID => _uuid;

        /// <summary>The menu's avatar has been asked to be friends from this menu.</summary>
        public const int StateRequested = 1;

        /// <summary>The menu's avatar is a friend.</summary>
        public const int StateFriend = 2;

        public int State { get => _state; set => _state = value; }

        /// <summary>Opens the menu over the avatar from the next frame on.</summary>
        public void Initialize(IRemoteAvatar avatar)
        {
            _target = avatar.SpeechBubbleOrigin;
            _uuid = avatar.Uuid;
            _state = 0;
        }

        /// <summary>Closes the menu from the next frame on.</summary>
        public void Dispose()
        {
            _target = null;
            _uuid = UUIDV4.Empty;
            _state = 0;
        }
    }
}
