using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>Activates the content of the level chosen in the menu; entry n − 1 of <see cref="Levels"/> holds level n.</summary>
public class LevelManager : Behaviour
{
    public GameObject[] Levels = [];
    public int levelNo;
    /// <summary>0: the level of "CurrentLevel"; otherwise always this entry (a stunt arena is a scene of one level).</summary>
    public int fixedLevel;

    /// <summary>Shown instead of the level when the chosen level does not exist (editor).</summary>
    public LevelProblem? problem;

    public override void Start()
    {
        foreach (var entry in Levels) entry?.SetActive(false);
        levelNo = fixedLevel > 0 ? fixedLevel : Store.GetInt(StoreKeys.CurrentLevel, 1);
        // A stored number without content (a save from a build with more levels) must not leave an empty world.
        if (levelNo < 1 || levelNo > Levels.Length || Levels[levelNo - 1] == null)
        {
            var message = $"Level {levelNo} does not exist in this version of the game (levels 1 to {Levels.Length}).";
            Log.Error(message);
            problem?.Show(message);
            return;
        }
        var level = Levels[levelNo - 1];
        level.SetActive(true);
        var broken = level.GetComponent<BrokenLevel>();
        // The scene's builder logged the reason when it met the file; the panel tells the player.
        if (broken != null) problem?.Show(broken.message);
    }

    /// <summary>
    /// Whether the level this scene was opened for can be played: it exists and its file was usable.
    /// Reads the store itself, so it holds before this behaviour's own start has run.
    /// </summary>
    public bool ChosenLevelPlayable()
    {
        int number = fixedLevel > 0 ? fixedLevel : Store.GetInt(StoreKeys.CurrentLevel, 1);
        return number >= 1 && number <= Levels.Length && Levels[number - 1] != null
            && Levels[number - 1].GetComponent<BrokenLevel>() == null;
    }

    /// <summary>Whether a level after the given one exists.</summary>
    public bool HasLevelAfter(int number) => number >= 0 && number < Levels.Length && Levels[number] != null;
}
