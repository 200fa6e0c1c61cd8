using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.UI;

namespace Knockforge.Game.Flow;

/// <summary>The card collection's level-up popup: a label, a description and the level before and after.</summary>
public sealed class InfoPanel : Behaviour
{
    static InfoPanel? _instance;

    public Info[] infos = [];
    public SceneObject? panel;
    public Text? labelText, descriptionText, levelFromText, levelToText;

    public static InfoPanel? Instance => GetInstance();

    internal static void ResetForTests() => _instance = null;

    /// <summary>The stored panel, else the scene's (inactive ones included); never makes one.</summary>
    public static InfoPanel? GetInstance()
    {
        if (_instance != null && _instance.IsAlive) return _instance;
        _instance = Runtime.Current?.FindFirst<InfoPanel>(includeInactive: true);
        return _instance;
    }

    public void ShowPanel(int i, int from, int to)
    {
        if (i < 0 || i >= infos.Length) return;
        if (labelText != null) labelText.Content = infos[i].label;
        if (descriptionText != null) descriptionText.Content = infos[i].description;
        if (levelFromText != null) levelFromText.Content = string.Format(CultureInfo.CurrentCulture, "Level {0}", from);
        if (levelToText != null) levelToText.Content = string.Format(CultureInfo.CurrentCulture, "Level {0}", to);
        panel?.SetActive(true);
    }

    /// <summary>Hides the panel.</summary>
    public void OnTutorialStarted() => panel?.SetActive(false);

    public sealed class Info
    {
        public string label = "";
        public string description = "";
    }
}
