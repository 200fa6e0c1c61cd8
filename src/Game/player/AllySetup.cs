using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow.Screens;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Player;

/// <summary>What a level scene adds around its runner: the A/B layout switch over its allies, the style screens and the decorations.</summary>
public static class AllySetup
{
    /// <summary>The layout switch with the shipped variants, over the runner's companions and flying punches.</summary>
    public static ABHandler AddLayoutSwitch(Runtime rt, PlayerBehaviour player)
    {
        var data = AlliesData.Shipped;
        var handler = new SceneObject(rt, "ABHandler").AddComponent(new ABHandler
        {
            player = player,
            companionData = data.companionLayouts,
            flyingPunchData = data.flyingPunchLayouts,
        });
        handler.companions.AddRange(player.companions);
        if (player.flyingPunchHandler != null) handler.flyingPunch.Add(player.flyingPunchHandler);
        return handler;
    }

    /// <summary>The style picker and new-style popup, and the hand over the tap-to-start screen.</summary>
    public static void AddScreens(PlayerBehaviour player, FlowScene flow)
    {
        if (player.specialAttackHandler != null) StylePicker.Build(player.specialAttackHandler, flow);
        DecorationTemplates.BuildHand(flow.Canvas, flow.TapToStart.SceneObject);
    }

    /// <summary>Two wobble figures cheering either side of the road at the finish.</summary>
    public static void AddCheerers(Runtime rt, Transform finish)
    {
        DecorationTemplates.BuildWobbleMan(rt, finish, new Vector3(-4.8f, 0f, 3f), 0);
        DecorationTemplates.BuildWobbleMan(rt, finish, new Vector3(4.8f, 0f, 3f), 1);
    }
}
