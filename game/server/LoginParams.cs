namespace Orrinet.Game.Server;

/// <summary>The kinds of account a sign-in hands to register and login; sent by member name.</summary>
public enum LoginType
{
    vk = 0,
    ok = 1,
    webgl_vk = 2,
    webgl_ok = 3,
    lp = 4,
}

/// <summary>What a sign-in platform hands to register and login. Never logged: it carries secrets.</summary>
public sealed class LoginParams
{
    public LoginType type;
    public string access_token = "";
    public string userId = "";
    public string login = "";
    public string password = "";

    public override string ToString() => $"LoginParams({type})";
}
