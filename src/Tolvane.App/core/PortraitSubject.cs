namespace Tolvane.App.Core;

/// <summary>The fifteen portrait subjects; each has a settings-store key of the same name.</summary>
public enum PortraitSubject
{
    Torvel = 0,
    Quisma = 1,
    Orlind = 2,
    Pelrin = 3,
    Yomber = 4,
    Casmer = 5,
    Velhat = 6,
    Drunel = 7,
    Ombry = 8,
    Falcre = 9,
    Harvok = 10,
    Nilsef = 11,
    Wendrel = 12,
    Ixolde = 13,
    Gimber = 14,
}
