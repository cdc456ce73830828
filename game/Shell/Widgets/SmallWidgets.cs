/*
 * Small components that tie scene objects to data-cache keys, clicks or both. SmartSwitch and
 * PlusObject subscribe in Start and release in OnDestroy, keeping the delegate in a field so that
 * both calls get the same one. HudInvoke goes the other way and writes to the cache when its
 * button is clicked. ToggleDisplay uses clicks and frame time without the cache, and NotiTab just
 * holds references for other code to fill.
 */
using System.Globalization;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.Caching;

namespace Quillfen.UI
{
    /// <summary>An option switcher bound to a key: a list of texts, or sprites found under a path with two-digit indexes.</summary>
    public class SmartSwitch : Component
    {
        public enum SwitchType { List = 0, Sprite = 1 }

        /// <summary>
        /// Read by this switch but not written by it: NextItem and PreviousItem change the local
        /// index, and other code takes the choice from Value.
        /// </summary>
        public string listenKey = "";
        public SwitchType type;
        public string spritePath = "";
        public List<Image> imgPreview = new();
        public List<string> listString = new();
        public List<Label> txtPreview = new();
        public int _currentIndex;
        public int _maxIndex;
        public List<Sprite> listSprites = new();
        DataCacheManager? _cacheManager;
        Action<DataCache>? _listener;

        /// <summary>
        /// Pads to match the sprite names: 7 gives "07" and 12 gives "12".
        /// </summary>
        static string TwoDigits(int n) => n <= 9 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

        protected override void Start()
        {
            if (type == SwitchType.Sprite)
            {
                // Stops at the first missing index, so sprites 00, 01 and 03 load as two. With
                // none found, _maxIndex becomes -1.
                for (int i = 0; SpriteCaches.TryGet(spritePath + TwoDigits(i), out var sprite) && sprite != null; i++) listSprites.Add(sprite);
                _maxIndex = listSprites.Count - 1;
            }
            else _maxIndex = listString.Count - 1;
            _currentIndex = 0;
            // Drawn before subscribing, so the first item shows even while the key has no value.
            SetPreview();
            _cacheManager = DataCacheManager.Instance;
            _listener = OnIndexChange;
            _cacheManager.OnData(listenKey, _listener);
        }

        // the key is released with the switch, so no notification reaches a destroyed one
        protected override void OnDestroy()
        {
            if (_listener != null) _cacheManager?.OffData(listenKey, _listener);
        }

        public void OnIndexChange(DataCache cell)
        {
            if (type == SwitchType.Sprite) _currentIndex = cell.GetInt();
            else
            {
                // A text listed twice selects its last place; an unknown text keeps the current
                // item.
                int found = listString.LastIndexOf(cell.value);
                if (found >= 0) _currentIndex = found;
            }
            SetPreview();
        }

        public void SetPreview()
        {
            // Ignores an index from the key that has no item, and covers the empty list, where
            // _maxIndex is -1.
            if (_currentIndex < 0 || _currentIndex > _maxIndex) return;
            if (type == SwitchType.Sprite) foreach (var image in imgPreview) image.Sprite = listSprites[_currentIndex];
            else foreach (var label in txtPreview) label.Text = listString[_currentIndex];
        }

        public void NextItem()
        {
            // Wraps round: with _maxIndex 3, the step after 3 is 0, and PreviousItem goes from 0
            // to 3.
            _currentIndex = _currentIndex + 1 > _maxIndex ? 0 : _currentIndex + 1;
            SetPreview();
        }

        public void PreviousItem()
        {
            _currentIndex = _currentIndex - 1 < 0 ? _maxIndex : _currentIndex - 1;
            SetPreview();
        }

        /// <summary>
        /// The list form needs an item at the current index; the sprite form returns the two-digit
        /// suffix, such as "03", not the full path.
        /// </summary>
        public string Value => type == SwitchType.List ? listString[_currentIndex] : TwoDigits(_currentIndex);
    }

    /// <summary>The floating plus-or-minus figure beside a resource counter.</summary>
    public class PlusObject : Component
    {
        public string _resourceId = "";
        public Label? label;
        public Animator? animator;
        /// <summary>
        /// False until the first value arrives. That value is just the baseline, so the counter's
        /// starting amount is not shown as a gain.
        /// </summary>
        bool _seen;
        int _last;
        Action<DataCache>? _listener;

        protected override void Start()
        {
            // Parts already assigned are kept; the object's own components fill the gaps.
            label ??= GameObject.GetComponent<Label>();
            animator ??= GameObject.GetComponent<Animator>();
            _listener = OnValue;
            DataCacheManager.Instance.OnData(_resourceId, _listener);
        }

        protected override void OnDestroy()
        {
            if (_listener != null) DataCacheManager.Instance.OffData(_resourceId, _listener);
        }

        void OnValue(DataCache cell)
        {
            int value = cell.GetInt();
            if (_seen)
            {
                int diff = value - _last;
                // The plus sign is added by hand while a minus comes from the number: 100 to 130
                // shows "+30" in green, 130 to 100 shows "-30" in red.
                if (label != null)
                    label.Text = (diff > 0 ? "<color=green>+" : "<color=red>") + diff.ToString(CultureInfo.InvariantCulture);
                animator?.SetTrigger(NumberRunner.NotiTrigger);
            }
            _seen = true;
            _last = value;
        }
    }

    /// <summary>Toggles its target on the third click, each within half a second of the last.</summary>
    public class ToggleDisplay : Component
    {
        public const float COOL_DOWN = 0.5f;
        public const int CLICK_COUNT = 3;

        public GameObject? target;
        int _count;
        float _window;

        public void OnClick()
        {
            _count++;
            // Each click restarts the window, so clicks at 0, 0.4 and 0.8 seconds still toggle
            // although they span more than half a second.
            _window = COOL_DOWN;
            if (_count < CLICK_COUNT) return;
            target?.SetActive(!target.ActiveSelf);
            _count = 0;
        }

        protected override void Update()
        {
            // Runs on below zero while nobody clicks, which does no harm because OnClick sets the
            // window afresh.
            _window -= Time.DeltaTime;
            if (_window <= 0) _count = 0;
        }
    }

    /// <summary>A button that writes a fixed integer under each of its keys.</summary>
    public class HudInvoke : Component
    {
        /// <summary>
        /// Paired by position with listGroupValue and written in list order, so for a repeated key
        /// the later value stands.
        /// </summary>
        public List<string> listGroupKey = new();
        public List<int> listGroupValue = new();

        protected override void Start()
        {
            if (GameObject.GetComponent<Button>() is { } button) button.OnClick.AddListener(Play);
        }

        public void Play()
        {
            // a key without a value of its own is skipped
            int n = Math.Min(listGroupKey.Count, listGroupValue.Count);
            for (int i = 0; i < n; i++) DataCacheManager.Instance.Set(listGroupKey[i], listGroupValue[i]);
        }
    }
}

namespace Quillfen.Overseer
{
    /// <summary>The notification banner's parts, filled by the overseer's notification task.</summary>
    public class NotiTab : Component
    {
        public Image? imgIcon;
        public Quillfen.UI.SmartTextGUI? txtTitle;
        public Quillfen.UI.SmartTextGUI? txtContent;
    }
}
