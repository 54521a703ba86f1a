/*
 * Sets the demo title when the host sends SetTitle; DemoScene supplies the label after adding the
 * component. A known method returns true even while no label is set, and an unknown one returns
 * false.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;

namespace PedalSprint.App.Demo;

/// <summary>The demo's one host-message receiver: "Demo SetTitle text" changes the title.</summary>
public sealed class DemoReceiver : Behaviour, IHostReceiver
{
    public Text? title { get; set; }

    public bool Receive(string method, string argument)
    {
        switch (method)
        {
            case "SetTitle":
                if (title is not null)
                {
                    title.text = argument;
                }
                Log.Info($"demo title set on frame {Time.frameCount}");
                return true;
            default:
                return false;
        }
    }
}
