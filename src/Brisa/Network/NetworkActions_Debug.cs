using FireDrill.Engine;

namespace Brisa.Network;

/// <summary>Shows a text on a text display, for wiring discovery results (or any string event) to the screen.</summary>
public sealed class NetworkActions_Debug : Behaviour
{
    public ITextDisplay? text;

    public void Action_TextUpdate(string _value)
    {
        if (text is not null)
        {
            text.Text = _value;
        }
    }
}
