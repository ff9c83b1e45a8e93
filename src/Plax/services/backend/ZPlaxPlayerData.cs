namespace Plax.Services.Backend;

/// <summary>A player row with the e-mail address and the club-team key and player id joined by "_".</summary>
public class ZPlaxPlayerData : ZPlayerData
{
    public string email
    {
        get => GetString("email");
        set => SetProperty("email", value);
    }

    public string player
    {
        get => GetString("player");
        set => SetProperty("player", value);
    }
}
