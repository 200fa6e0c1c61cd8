using Knockforge.Engine;
using Newtonsoft.Json;

namespace ObrixSocial;

/// <summary>A JSON store over the preferences store, under keys "SocialDataStore" + the caller's key.</summary>
public class SocialDataStore : GenericResponseOps
{
    public const string MainKey = "SocialDataStore";

    static readonly Logger log = Log.For("Social");

    public static string GenerateKey(string key) => MainKey + key;

    public void Save(string key, object? data)
    {
        var prefs = SocialPrefs.Current;
        if (prefs == null)
        {
            log.Warning("No preferences store; '" + key + "' was not saved");
            return;
        }
        prefs.SetString(GenerateKey(key), PrepareBodyJson(data));
    }

    /// <summary>The stored record, or absent when nothing (or nothing readable) is stored.</summary>
    public T? Load<T>(string key) where T : class => StoredJson.Load<T>(GenerateKey(key));
}

/// <summary>Reading records back from the preferences store; unreadable text counts as nothing stored.</summary>
internal static class StoredJson
{
    internal static T? Load<T>(string prefsKey) where T : class
    {
        try
        {
            var text = SocialPrefs.Current?.GetString(prefsKey, "") ?? "";
            return text.Length == 0 ? null : SocialJson.Read<T>(text);
        }
        catch (JsonException e)
        {
            SocialLog.Error("TournamentDataStoreInternalJson", e.Message, e);
        }
        catch (Exception e)
        {
            SocialLog.Error("TournamentDataStoreInternal", e.Message, e);
        }
        return null;
    }
}
