namespace Portemina.Game.Battle;

#pragma warning disable CA1715 // the battle objects know these messages by these names

/// <summary>Messages to the battle controller on the "GameManager" object.</summary>
public interface GMInterface
{
    void GameOver();
    void StageClear();
}

/// <summary>Messages to the enemy director on the "Enemies" object.</summary>
public interface EMInterface
{
    void ChangeEnemy(string position, int level);
}

/// <summary>Messages to one enemy on the battlefield.</summary>
public interface ESInterface
{
    void Fire(int healFlag);
    void ChangeEnemy(int level);
}
#pragma warning restore CA1715
