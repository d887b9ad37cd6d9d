using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>
/// The prize ladder on screen: passed levels green, the level being played bright green with its prize
/// breathing, levels not reached blue, and the guaranteed levels 5 and 10 yellow.
/// </summary>
public sealed class MoneyTreeProgress : Component
{
    private const int Levels = Ladder.Levels;

    public GameObject[] money_blocks { get; set; } = [];

    public PinFlashing[] text_money_flash { get; set; } = [];

    public ImageLook green { get; set; } = null!;

    public ImageLook green_current { get; set; } = null!;

    public ImageLook blue { get; set; } = null!;

    public ImageLook yellow { get; set; } = null!;

    /// <summary>The look of the top block before any game reached it.</summary>
    public ImageLook top { get; set; } = null!;

    public int current_lvl { get; private set; }

    protected override void Awake()
    {
        this.Listen(GameEvent.GAME_START, OnGameStart);
        this.Listen(GameEvent.GAME_NEXT_LEVEL, OnNextLevel);
        this.Listen(GameEvent.GAME_LOSE, OnClear);
        this.Listen(GameEvent.NEW_GAME, OnClear);
    }

    /// <summary>Draws the ladder for <see cref="current_lvl"/>.</summary>
    public void createProgress()
    {
        var c = current_lvl;
        for (var k = 0; k < c; k++)
        {
            Look(k, green);
        }

        for (var k = 0; k <= c && k < Levels; k++)
        {
            if (k == c)
            {
                Look(k, green_current);
                text_money_flash[k].Enabled = true;
            }
            else
            {
                text_money_flash[k].reset();
                text_money_flash[k].Enabled = false;
            }
        }
    }

    private void OnGameStart()
    {
        ClearProgress();
        createProgress();
    }

    private void OnNextLevel()
    {
        current_lvl += 1;
        createProgress();
    }

    private void OnClear()
    {
        current_lvl = 0;
        ClearProgress();
    }

    private void ClearProgress()
    {
        for (var k = 0; k < Levels - 1; k++)
        {
            Look(k, k is 4 or 9 ? yellow : blue);
        }

        // The top block gets its own look back too: otherwise a game that reached it would leave it lit.
        Look(Levels - 1, top);
        foreach (var flash in text_money_flash)
        {
            flash.reset();
            flash.Enabled = false;
        }
    }

    private void Look(int index, ImageLook look)
    {
        if (index < money_blocks.Length && money_blocks[index].GetComponent<Image>() is { } image)
        {
            look.ApplyTo(image);
        }
    }
}
