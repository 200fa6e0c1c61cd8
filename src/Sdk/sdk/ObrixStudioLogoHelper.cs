using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Newtonsoft.Json;

namespace Knockforge.Sdk;

/// <summary>The publisher's branding defaults of the splash.</summary>
public static class ObrixBrandingDefaults
{
    public const bool VantorLogoEnabledByDefault = true;

    /// <summary>48, 24, 103, 255.</summary>
    public static readonly Color VantorBackgroundColor = Color.FromBytes(48, 24, 103, 255);
}

/// <summary>A logo picture: drawn from UI primitives into the image that shows it.</summary>
public sealed class LogoPicture(string name, Action<SceneObject> draw)
{
    public const string ArtObjectName = "LogoArt";

    public string Name { get; } = name;

    /// <summary>Replaces what the image showed before with this picture.</summary>
    public void ApplyTo(Image image)
    {
        var owner = image.SceneObject;
        foreach (var child in owner.Transform.Children.ToArray())
            if (child.SceneObject.Name == ArtObjectName) owner.Runtime.DestroyNow(child.SceneObject);
        var art = new SceneObject(owner.Runtime, ArtObjectName, owner.Transform);
        art.AddComponent<RectTransform>().Stretch();
        draw(art);
    }
}

/// <summary>
/// The assets the loader scene ships with, by resource path: the studio logo picture and the
/// splash settings text. Tests replace or remove them.
/// </summary>
public static class ObrixResources
{
    public const string StudioLogoPath = "ObrixResources/StudioLogo";
    public const string LogoEditorSettingsPath = "ObrixResources/LogoEditorSettings";

    static readonly Dictionary<string, LogoPicture> Pictures = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);

    static ObrixResources() => Restore();

    internal static void ResetForTests() => Restore();

    public static LogoPicture? LoadPicture(string path) => Pictures.GetValueOrDefault(path);
    public static string? LoadText(string path) => Texts.GetValueOrDefault(path);

    public static void SetPicture(string path, LogoPicture? picture)
    {
        if (picture == null) Pictures.Remove(path);
        else Pictures[path] = picture;
    }

    public static void SetText(string path, string? text)
    {
        if (text == null) Texts.Remove(path);
        else Texts[path] = text;
    }

    /// <summary>Back to the assets the game ships with.</summary>
    public static void Restore()
    {
        Pictures.Clear();
        Texts.Clear();
        Pictures[StudioLogoPath] = new LogoPicture("StudioLogo", StudioLogoArt.Draw);
        Texts[LogoEditorSettingsPath] = """{"isVantorLogoEnabled":true,"backgroundColor":{"r":0.1882353,"g":0.0941176,"b":0.4039216,"a":1.0}}""";
    }
}

/// <summary>The studio's logo: a tilted orange badge with a fist, and the studio's name under it.</summary>
internal static class StudioLogoArt
{
    static readonly Color Orange = new(1f, 0.55f, 0.12f);
    static readonly Color DeepOrange = new(0.86f, 0.32f, 0.08f);
    static readonly Color Cream = new(1f, 0.95f, 0.86f);

    public static void Draw(SceneObject art)
    {
        var badge = UIFactory.CreateImage(art, DeepOrange, new Vector2(200f, 200f), "Badge");
        badge.CornerRadius = 44f;
        badge.RectTransform.AnchoredPosition = new Vector2(0f, 50f);
        var face = UIFactory.CreateImage(badge, Orange, new Vector2(176f, 176f), "Face");
        face.CornerRadius = 36f;

        // The fist: four knuckles over a palm, drawn as rounded blocks.
        var palm = UIFactory.CreateImage(face, Cream, new Vector2(104f, 64f), "Palm");
        palm.CornerRadius = 20f;
        palm.RectTransform.AnchoredPosition = new Vector2(0f, -22f);
        for (int i = 0; i < 4; i++)
        {
            var knuckle = UIFactory.CreateImage(face, Cream, new Vector2(26f, 40f), "Knuckle" + i);
            knuckle.CornerRadius = 12f;
            knuckle.RectTransform.AnchoredPosition = new Vector2(-39f + i * 26f, 22f);
        }
        var thumb = UIFactory.CreateImage(face, Cream, new Vector2(58f, 22f), "Thumb");
        thumb.CornerRadius = 10f;
        thumb.RectTransform.AnchoredPosition = new Vector2(-18f, -4f);
        thumb.OutlineWidth = 2f;
        thumb.OutlineColor = DeepOrange;

        var name = UIFactory.CreateText(art, "KNOCKFORGE", 52f, "StudioName");
        name.Bold = true;
        name.Color = Color.White;
        SdkDialog.Place(name.RectTransform, new Vector2(0f, -100f), new Vector2(480f, 70f));
        var games = UIFactory.CreateText(art, "G A M E S", 24f, "StudioTagline");
        games.Color = new Color(1f, 1f, 1f, 0.75f);
        SdkDialog.Place(games.RectTransform, new Vector2(0f, -150f), new Vector2(480f, 36f));
    }
}

/// <summary>
/// Fills the loader scene's splash when enabled: the studio logo, the publisher-logo switch and
/// the camera background, from the splash settings text; missing assets fall back to defaults.
/// </summary>
public sealed class ObrixStudioLogoHelper : Behaviour
{
    public const string LogTag = "ObrixStudioLogoHelper";
    public const string LogoEditorSettingsResourcePath = ObrixResources.LogoEditorSettingsPath;
    public const float AnchoredYVantorLogo = -60f;
    public const float AnchoredYCustomLogo = 0f;

    /// <summary>The splash settings (JSON with these field names).</summary>
    public sealed class LogoEditorSettingsModel
    {
        public bool isVantorLogoEnabled = ObrixBrandingDefaults.VantorLogoEnabledByDefault;
        public ObrixColor? backgroundColor = DefaultBackground();

        static ObrixColor DefaultBackground()
        {
            var c = ObrixBrandingDefaults.VantorBackgroundColor;
            return new ObrixColor(c.R, c.G, c.B, c.A);
        }

        public Color BackgroundColor => backgroundColor?.ToColor() ?? ObrixBrandingDefaults.VantorBackgroundColor;
    }

    public Canvas? canvas;
    public Image? logoImage;
    public List<SceneObject?> vantorLogo = new();

    protected override void OnEnable() => SetUp();

    void SetUp()
    {
        if (canvas == null || logoImage == null || !canvas.IsAlive || !logoImage.IsAlive)
        {
            ObrixLog.LogError(LogTag, "Canvas or logoImage reference is missing.", false);
            return;
        }
        var picture = ObrixResources.LoadPicture(ObrixResources.StudioLogoPath);
        if (picture == null)
        {
            ObrixLog.Log(LogTag, "StudioLogo not found at Resources/ObrixResources/StudioLogo — hiding");
            canvas.SceneObject.SetActive(false);
        }
        else
        {
            picture.ApplyTo(logoImage);
            // A screen canvas over the camera: it already draws through the main camera's view.
            canvas.SceneObject.SetActive(true);
            ObrixLog.Log(LogTag, "StudioLogo loaded. Applying branding from LogoEditorSettings.");
        }
        ApplyBrandingSettings();
    }

    public void ApplyBrandingSettings()
    {
        var settings = LoadLogoEditorSettings();
        ApplyMainCameraBackground(settings, settings.isVantorLogoEnabled);
        ApplyLogoImageYOffset(settings.isVantorLogoEnabled);
        if (vantorLogo == null || vantorLogo.Count == 0)
        {
            ObrixLog.Log(LogTag, "vantorLogo list is empty.");
            return;
        }
        foreach (var logo in vantorLogo)
            if (logo != null && logo.IsAlive) logo.SetActive(settings.isVantorLogoEnabled);
    }

    public LogoEditorSettingsModel LoadLogoEditorSettings()
    {
        var text = ObrixResources.LoadText(LogoEditorSettingsResourcePath);
        if (string.IsNullOrWhiteSpace(text))
        {
            ObrixLog.Log(LogTag, "LogoEditorSettings text is missing or empty at " + LogoEditorSettingsResourcePath + "; using the defaults.");
            return new LogoEditorSettingsModel();
        }
        try
        {
            return JsonConvert.DeserializeObject<LogoEditorSettingsModel>(text) ?? new LogoEditorSettingsModel();
        }
        catch (Exception e)
        {
            ObrixLog.LogError(LogTag, "Failed to parse LogoEditorSettings: " + e.Message, false, e);
            return new LogoEditorSettingsModel();
        }
    }

    public void ApplyMainCameraBackground(LogoEditorSettingsModel settings, bool publisherLogo)
    {
        var camera = Runtime.Render.MainCamera;
        if (camera == null)
        {
            ObrixLog.Log(LogTag, "No main camera; the background colour is not applied.");
            return;
        }
        camera.ClearColor = publisherLogo ? ObrixBrandingDefaults.VantorBackgroundColor : settings.BackgroundColor;
    }

    public void ApplyLogoImageYOffset(bool publisherLogo)
    {
        if (logoImage == null || !logoImage.IsAlive)
        {
            ObrixLog.Log(LogTag, "logoImage is null.");
            return;
        }
        var rect = logoImage.RectTransform;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, publisherLogo ? AnchoredYVantorLogo : AnchoredYCustomLogo);
    }

    /// <summary>
    /// Builds the splash into the current scene: a screen canvas with the studio logo image and the
    /// publisher's logo, and the helper (on its own object, so hiding the canvas leaves it running).
    /// The scene needs a main camera for the background colour.
    /// </summary>
    public static ObrixStudioLogoHelper CreateSplash(Runtime runtime, int sortOrder = 1001)
    {
        var previous = Runtime.Current;
        runtime.MakeCurrent();
        try
        {
            var splash = UIFactory.CreateCanvas("ObrixSplashCanvas", sortOrder);
            var logo = UIFactory.CreateImage(splash, Color.Clear, new Vector2(480f, 420f), "StudioLogo");
            logo.RaycastTarget = false;

            var publisher = new SceneObject(runtime, "VantorLogo", splash.Transform);
            var publisherRect = publisher.AddComponent<RectTransform>();
            SdkDialog.Place(publisherRect, new Vector2(0f, -330f), new Vector2(420f, 110f));
            var by = UIFactory.CreateText(publisher, "published by", 22f, "PublishedBy");
            by.Color = new Color(1f, 1f, 1f, 0.7f);
            SdkDialog.Place(by.RectTransform, new Vector2(0f, 30f), new Vector2(420f, 30f));
            var mark = UIFactory.CreateText(publisher, "VANTOR", 46f, "VantorMark");
            mark.Bold = true;
            mark.Color = new Color(0.98f, 0.84f, 0.35f);
            SdkDialog.Place(mark.RectTransform, new Vector2(0f, -16f), new Vector2(420f, 56f));

            var host = new SceneObject(runtime, "ObrixStudioLogoHelper");
            // Fill the references before enabling, so the set-up on enable sees them.
            var helper = new ObrixStudioLogoHelper { Enabled = false };
            host.AddComponent(helper);
            helper.canvas = splash;
            helper.logoImage = logo;
            helper.vantorLogo.Add(publisher);
            helper.Enabled = true;
            return helper;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }
}
