namespace Herofuse.Gameplay;

/// <summary>The heroes that colour a body; the value is also the hero's index in a material list.</summary>
public enum HeroType
{
    Electro = 0,
    Hulk = 1,
    Rider = 2,
    Spiderman = 3,
    Swordsman = 4,
    Thor = 5,
}
