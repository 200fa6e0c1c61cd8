using Knockforge.Engine;
using Newtonsoft.Json.Linq;
using ObrixSocial;

namespace Knockforge.SocialTests;

/// <summary>A social test whose player leads an open team "t-1" with one other member, "s-2".</summary>
public abstract class TeamTest : SocialTest
{
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Backend.Edit(b =>
        {
            b.AddTeam("t-1", "Fists", 0, b.Me(3), TeamJson.Member("s-2", 1));
            b.PutPlayerIn("t-1");
        });
        Social.Instance.Internal.Player = new Player { socialId = "s-1" };
    }

    /// <summary>Runs frames until the task ends; its failure (unwrapped), or null when it succeeded.</summary>
    protected Exception? FailureOf(Task task)
    {
        Host.Until(() => task.IsCompleted, "the operation");
        return task.Exception?.InnerException;
    }

    protected T Run<T>(Task<T> task) => Host.Await(task);

    protected void Run(Task task)
    {
        var failure = FailureOf(task);
        if (failure != null) throw new Xunit.Sdk.XunitException("the operation failed: " + failure);
    }

    /// <summary>The keys of a request body that are not the envelope's.</summary>
    protected static JObject OwnKeys(FakeSocialBackend.Received request)
    {
        var body = request.Json;
        foreach (var key in JObject.Parse(GenericResponseOps.PrepareBodyJson(new PlayerRequest())).Properties().Select(p => p.Name)) body.Remove(key);
        return body;
    }

    static readonly string[] TeamTags = { "Team", "TeamMember", "TeamManager", "TeamService", "TeamApi", "TEAM" };

    /// <summary>The error lines of the teams client, whatever its tag, as "tag: message".</summary>
    protected List<string> TeamErrors() =>
        Host.Logs.At(LogLevel.Error).Where(e => TeamTags.Contains(e.Tag)).Select(e => e.Tag + ": " + e.Message[(e.Tag!.Length + 3)..]).ToList();

    /// <summary>The error lines written under a tag.</summary>
    protected List<string> ErrorsOf(string tag) =>
        Host.Logs.At(LogLevel.Error).Where(e => e.Tag == tag).Select(e => e.Message[(tag.Length + 3)..]).ToList();
}
