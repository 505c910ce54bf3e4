/*
 * Applies sign-in content to widgets (colours, logos, pictures from an address and texts), beside
 * a small tracker that sends usage events. The loaders poll: Update tries each frame until the
 * connection state allows a request, sets executed before asking, and a callback later writes the
 * result to the Image or Text. Because executed is set first, a request that brings nothing is not
 * repeated until the flag is cleared. Callbacks check Alive.Is first, as an answer can arrive
 * after the component is gone. Without a connection the text and address loaders use their default
 * or fallback, while the colour and logo loaders keep waiting.
 */
using System.Globalization;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.BrevantaSDK;

/// <summary>Sends a usage event when a widget event fires (bound to a button or a toggle in code).</summary>
public sealed class BrevantaAnalyticsTracker : Behaviour
{
    public string action = string.Empty;
    /// <summary>
    /// Appended to every event after the optional "value" parameter; an entry that is also named
    /// "value" is added beside it, not merged.
    /// </summary>
    public List<AnalyticsParameter> context = new();

    public void Trigger() => Send(null);
    public void Trigger(bool value) => Send(value ? "True" : "False");
    /// <summary>
    /// The invariant culture keeps the decimal point whatever the player's locale: 0.5 is sent as
    /// "0.5", not "0,5".
    /// </summary>
    public void Trigger(float value) => Send(value.ToString(CultureInfo.InvariantCulture));
    public void Trigger(double value) => Send(value.ToString(CultureInfo.InvariantCulture));

    private void Send(string? value)
    {
        // An event raised while not connected is dropped here, not queued for later.
        if (string.IsNullOrEmpty(action) || Global.connectionStatus == Utils.ConnectionStatus.NotConnected) return;
        var parameters = new List<AnalyticsParameter>();
        // Null means the widget had no value to report, so the parameter is left out rather than
        // sent empty.
        if (value is not null) parameters.Add(new AnalyticsParameter("value", value));
        parameters.AddRange(context);
        Global.AnalyticsSendEvent(new AnalyticsData(action, parameters.ToArray()));
    }
}

/// <summary>Colours an image with a colour entry of the content, with an optional smooth change.</summary>
public sealed class ColorLoader : Behaviour
{
    public bool executed;
    public bool initalized;
    private Image? _image;
    /// <summary>
    /// Follows the enabled state through OnEnable and OnDisable; Update requests the colour only
    /// while it is true.
    /// </summary>
    public bool tick;
    public bool lerpColor;
    public Color targetColor;
    public Color initialColor;
    public float lerpProgress;
    public string _uniqueIdentifier = string.Empty;
    /// <summary>
    /// When false, Start leaves the loader idle and other code has to call Initialize, for example
    /// after setting _uniqueIdentifier.
    /// </summary>
    public bool autoIntialize = true;
    public bool useLerp = true;
    public float lerpFactor = 1f;

    /// <summary>
    /// Looked up on first use and then kept; while no Image is found the lookup runs again on the
    /// next access.
    /// </summary>
    private Image? Target => _image ??= GetComponent<Image>();

    protected override void Start()
    {
        if (autoIntialize) initalized = true;
    }

    protected override void OnEnable() => tick = true;
    protected override void OnDisable() => tick = false;

    public void Initialize()
    {
        // Clearing executed lets Update ask again, so calling this after changing
        // _uniqueIdentifier loads the new colour.
        executed = false;
        initalized = true;
    }

    protected override void Update()
    {
        if (initalized && tick) Execute();
        // A running colour change goes on here even after Execute has nothing left to do;
        // lerpColor alone marks it as running.
        if (!lerpColor || Target is null) return;
        var dt = Time.DeltaTime;
        lerpProgress = dt > 0 ? lerpProgress + lerpFactor / dt : 1f;
        var p = Math.Clamp(lerpProgress, 0f, 1f);
        Target.Color = Lerp(initialColor, targetColor, p);
        if (lerpProgress >= 1f)
        {
            Target.Color = targetColor;
            lerpColor = false;
        }
    }

    public void Execute()
    {
        // Leaving before executed is set makes the next frame try again, so the loader waits for
        // both the CDN and the connection.
        if (executed || !Global.CDN.AllConnected() || Global.connectionStatus != Utils.ConnectionStatus.Connected || _uniqueIdentifier.Length == 0) return;
        executed = true;
        SignInColorDataManager.Instance.GetDataFromField(_uniqueIdentifier, "Slug", entries =>
        {
            if (!Alive.Is(this) || entries is not { Count: > 0 } || Target is null) return;
            // A missing or unreadable colour leaves the image as it was.
            if (!TryParseHtmlColor(entries[0].HexColor.Iv, out var color)) return;
            if (useLerp)
            {
                // Starting from the colour on screen avoids a jump when a new colour arrives
                // during an earlier change.
                initialColor = Target.Color;
                targetColor = color;
                lerpProgress = 0f;
                lerpColor = true;
            }
            else Target.Color = color;
        });
    }

    /// <summary>
    /// Blends each channel, alpha included, and rounds to a whole byte: from 200 to 100 at t = 0.25
    /// gives 175. The caller clamps t to 0..1, which keeps the results between the two ends and the
    /// byte casts in range.
    /// </summary>
    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));

    /// <summary>
    /// Names match in any letter case; a name not listed here makes TryParseHtmlColor return false.
    /// </summary>
    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0), ["cyan"] = new(0, 255, 255), ["blue"] = new(0, 0, 255), ["darkblue"] = new(0, 0, 160),
        ["lightblue"] = new(173, 216, 230), ["purple"] = new(128, 0, 128), ["yellow"] = new(255, 255, 0), ["lime"] = new(0, 255, 0),
        ["fuchsia"] = new(255, 0, 255), ["white"] = new(255, 255, 255), ["silver"] = new(192, 192, 192), ["grey"] = new(128, 128, 128),
        ["black"] = new(0, 0, 0), ["orange"] = new(255, 165, 0), ["brown"] = new(165, 42, 42), ["maroon"] = new(128, 0, 0),
        ["green"] = new(0, 128, 0), ["olive"] = new(128, 128, 0), ["navy"] = new(0, 0, 128), ["teal"] = new(0, 128, 128),
        ["aqua"] = new(0, 255, 255), ["magenta"] = new(255, 0, 255),
    };

    /// <summary>"#RRGGBB", "#RRGGBBAA" (also the short "#RGB"/"#RGBA" forms) or a colour name.</summary>
    public static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (!text.StartsWith('#')) return s_named.TryGetValue(text, out color);
        var hex = text[1..];
        // The short forms double each digit: "F80" becomes "FF8800", and "F808" becomes
        // "FF880088".
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and get 0xFF: FF8800 becomes
        // FF8800FF, which is opaque.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        // The bytes are read from the top as red, green, blue, alpha; FF8800FF gives 255, 136, 0,
        // 255.
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>Fills an image with one logo of an image entry of the content.</summary>
public sealed class ImageLoader : Behaviour
{
    public string _dataEntryUniqueIdentifier = string.Empty;
    /// <summary>
    /// Compared with the slug of each logo inside the entry, whereas _dataEntryUniqueIdentifier
    /// selects the entry itself.
    /// </summary>
    public string _logoUniqueIdentifier = string.Empty;
    private Image? _image;
    public bool useImageProperties;
    /// <summary>
    /// Passed to the CDN only when useImageProperties is set; otherwise null goes in its place.
    /// </summary>
    public CDNImageProperties imageProperties = new();
    public bool executed;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update() => Execute();

    private void Execute()
    {
        if (executed || !Global.CDN.AllConnected() || Global.connectionStatus != Utils.ConnectionStatus.Connected) return;
        // With either identifier empty nothing is requested and executed stays false, so they may
        // be filled in later.
        if (_dataEntryUniqueIdentifier.Length == 0 || _logoUniqueIdentifier.Length == 0) return;
        executed = true;
        BrevantaImageDataManager.Instance.GetDataFromField(_dataEntryUniqueIdentifier, "Slug", entries => { if (Alive.Is(this)) LoadImage(entries); });
    }

    public void LoadImage(List<BrevantaImageData>? entries)
    {
        if (entries is not { Count: > 0 }) return;
        // Only the first entry is searched and the comparison is case-sensitive; an absent logo
        // list ends in the error below, like an unknown slug.
        var logo = entries[0].Logos.Iv?.FirstOrDefault(l => l.UniqueID == _logoUniqueIdentifier);
        // A logo can list several assets; the first one is used.
        var assetId = logo?.Logos.FirstOrDefault();
        if (string.IsNullOrEmpty(assetId))
        {
            Logger.Error(LoggerChannels.RESSOURCES, "Image with uniqueID " + _logoUniqueIdentifier + " does not exist in BrevantaContent with UniqueID " + _dataEntryUniqueIdentifier + ".");
            return;
        }
        // The schema supplies the app name for the asset path, and the client id and app name that
        // accompany the request.
        var schema = BrevantaDataLoader.GetSchemaByName("brevanta-materiel");
        Global.CDN.LoadImage("/assets/" + schema.AppName + "/" + assetId + "/", false, CDN.ImageType.Sprite, assetId,
            useImageProperties ? imageProperties : null, (key, image) => { if (Alive.Is(this)) ApplyTexture(key, image); }, schema.ClientID, schema.AppName);
    }

    public void ApplyTexture(string key, object? image)
    {
        // Null or an object of another type leaves the current picture in place; a bare Texture is
        // wrapped in a Sprite named after the key.
        if (_image is null) return;
        if (image is Sprite sprite) _image.Sprite = sprite;
        else if (image is Texture texture) _image.Sprite = new Sprite(texture, name: key);
    }
}

/// <summary>Fills an image from an address when it is first shown; offline it shows the fallback picture.</summary>
public sealed class LazyImageLoader : Behaviour
{
    private Image? _image;
    public string url = string.Empty;
    public bool executed;
    public bool initialized;
    public bool _preserveAspect = true;
    public Sprite? fallback;

    protected override void Awake() => _image = GetComponent<Image>();

    public void Initialize(string address, Sprite? fallbackSprite) => Initialize(address, true, fallbackSprite);

    public void Initialize(string address, bool preserveAspect, Sprite? fallbackSprite)
    {
        url = address;
        fallback = fallbackSprite;
        _preserveAspect = preserveAspect;
        // Update does the loading, so calling Initialize again with another address replaces the
        // picture on a later frame.
        executed = false;
        initialized = true;
    }

    protected override void Update()
    {
        if (!initialized || executed) return;
        // Set before the connection check, so a fallback shown offline stays when the connection
        // returns, until Initialize is called again.
        executed = true;
        if (Global.connectionStatus == Utils.ConnectionStatus.NotConnected)
        {
            if (_image is not null) _image.Sprite = fallback;
            return;
        }
        Load(url);
    }

    public void Load(string address)
    {
        if (string.IsNullOrEmpty(address))
        {
            Logger.Error(LoggerChannels.RESSOURCES, "Image Asset URL is empty.");
            return;
        }
        // The old picture is cleared before the request, so the image stays without a sprite if no
        // usable one comes back.
        if (_image is not null) _image.Sprite = null;
        Global.CDN.LoadImage(address, true, CDN.ImageType.Sprite, address, null, (key, image) =>
        {
            if (!Alive.Is(this) || _image is null) return;
            _image.PreserveAspect = _preserveAspect;
            if (image is Sprite sprite) _image.Sprite = sprite;
            else if (image is Texture texture) _image.Sprite = new Sprite(texture, name: key);
        }, string.Empty, Global.config?.AppName ?? string.Empty);
    }
}

/// <summary>
/// Shows a text entry of the sign-in content in the application language, with replacements ("{{NAME}}" → an
/// e-mail) and a default text for when the content has none.
/// </summary>
public sealed class TextLoader : Behaviour
{
    public bool executed;
    public bool initalized;
    public bool useKeyValues;
    public bool useDefaultString;
    private Text? _text;
    /// <summary>
    /// Maps the exact text to look for, braces included, to its replacement; used only when
    /// useKeyValues is set.
    /// </summary>
    public Dictionary<string, string> keyValues = new(StringComparer.Ordinal);
    public string _uniqueIdentifier = string.Empty;
    public bool useLocalization;
    public List<LocaleKey> localeKeys = new();
    public bool autoIntialize = true;
    public string defaultString = string.Empty;

    private Text? Target => _text ??= GetComponent<Text>();

    protected override void Awake()
    {
        if (Target is not null) Target.Enabled = false;
    }

    protected override void OnEnable()
    {
        if (Target is not null) Target.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (Target is not null) Target.Enabled = false;
    }

    protected override void Start()
    {
        if (autoIntialize) Initialize();
    }

    public void Initialize() => Initialize(string.Empty);

    public void Initialize(string defaultText)
    {
        // An empty argument keeps the default text set earlier instead of erasing it.
        if (!string.IsNullOrEmpty(defaultText))
        {
            defaultString = defaultText;
            useDefaultString = true;
        }
        executed = false;
        initalized = true;
    }

    public void Initialize(string defaultText, Dictionary<string, string> replacements)
    {
        // Copied, so later changes to the caller's dictionary have no effect. The replacements
        // also stay active for later calls to the other Initialize overloads.
        keyValues = new Dictionary<string, string>(replacements, StringComparer.Ordinal);
        useKeyValues = true;
        Initialize(defaultText);
    }

    protected override void Update()
    {
        if (initalized && Enabled) Execute();
    }

    public void Execute()
    {
        if (executed) return;
        if (Global.connectionStatus == Utils.ConnectionStatus.NotConnected)
        {
            executed = true;
            // Null stands for "no entries" and sends Apply straight to the default text; this
            // works even when _uniqueIdentifier is empty.
            Apply(null);
            return;
        }
        // Any other state waits here with executed still false, so the next Update tries again.
        if (!Global.CDN.AllConnected() || _uniqueIdentifier.Length == 0) return;
        executed = true;
        LocalizedTextDataManager.Instance.GetDataFromField(_uniqueIdentifier, "Slug", entries => { if (Alive.Is(this)) Apply(entries); });
    }

    private void Apply(List<LocalizedTextData>? entries)
    {
        var text = entries is { Count: > 0 } ? SignInText.Pick(entries[0]) : string.Empty;
        if (string.IsNullOrEmpty(text))
        {
            // Without a default the widget keeps the text it already shows.
            if (!useDefaultString) return;
            // With useLocalization the default comes from localeKeys alone, and defaultString is
            // not consulted.
            text = useLocalization ? OfflineText() : defaultString;
        }
        // Replacements run one after another, so a key that appears inside an already inserted
        // value is replaced too. Keys must not be empty, because string.Replace throws on an empty
        // search text.
        if (useKeyValues)
            foreach (var (key, value) in keyValues)
                text = text.Replace(key, value, StringComparison.Ordinal);
        if (Target is not null) Target.Value = text;
    }

    private string OfflineText()
    {
        var language = Global.config?.appLanguage ?? SystemLanguage.French;
        // The first non-empty text for the language wins; if there is none, the empty result
        // blanks the widget.
        foreach (var key in localeKeys)
            if (key.language == language && !string.IsNullOrEmpty(key.offlineText)) return key.offlineText;
        return string.Empty;
    }
}

/// <summary>Hides the kit's loading overlay when its scene starts.</summary>
public sealed class HideLoadingAtStart : Behaviour
{
    protected override void Start() => Global.UI.ToggleLoading(false);
}
