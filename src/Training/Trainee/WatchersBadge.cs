using Brisa.Network;
using FireDrill.Training.Texts;

namespace FireDrill.Training.Trainee;

/// <summary>Shows, in the trainee's window, how many observers are watching ("2 watching"); nothing while nobody is.</summary>
public sealed class WatchersBadge : Behaviour
{
    public DravNetworkManager? Manager;

    public UIText? Badge;

    private int _shown = -1;

    /// <summary>The observers the trainee's server has registered now.</summary>
    public int Watching => Manager is { NetworkType: DravNetworkType.Server, Server: { } server } ? server.ConnectionCount : 0;

    protected override void OnLateUpdate()
    {
        var watching = Watching;
        if (watching == _shown || Badge is null)
        {
            return;
        }
        _shown = watching;
        Badge.Enabled = watching > 0;
        Badge.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, TextTable.Text(World, "watchers.count"), watching);
    }
}
