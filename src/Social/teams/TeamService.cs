using Knockforge.Sdk;
using ObrixSocial.Core;
using ObrixSocial.Team.Model.Enum;

namespace ObrixSocial.Team;

/// <summary>
/// The team service, as far as the social core needs it: the player's stat update. This is the
/// least the core calls; the teams client grows the service (its operations, transport and
/// events) here. Until then the update fails as the service reports failures.
/// </summary>
public static class TeamService
{
    const string Tag = "TeamService";

    /// <summary>Updates one stat of the player; fails with <see cref="TeamOperationException"/>.</summary>
    public static Task UpdatePlayerStatAsync(string statMetaId, StatOp op, long val)
    {
        const string cause = "the team service is not available in this build";
        ObrixLog.LogError(Tag, "Error updating player stat: " + cause, false);
        return Task.FromException(new TeamOperationException("Failed to update player stat", new NotSupportedException(cause)));
    }
}
