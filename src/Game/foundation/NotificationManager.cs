using Knockforge.Engine;

namespace Knockforge.Game.Foundation;

/// <summary>The game scene's notification component: it carries nothing and does nothing.</summary>
public sealed class NotificationManager : Component
{
}
