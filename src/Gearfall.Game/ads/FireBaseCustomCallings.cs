using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>One ready-made event: the start of level 1.</summary>
public class FireBaseCustomCallings : Behaviour
{
    public void LevelStartCall()
    {
        Log.Info("Calling firebase");
        FbAnalytics.LogEvent(World, AnalyticsCatalogue.LevelProgression, AnalyticsCatalogue.Started, AnalyticsCatalogue.LevelValue(1));
    }
}
