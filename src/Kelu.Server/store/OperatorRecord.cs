namespace Kelu.Server.Store;

/// <summary>A named operator of the console: role, password hash (never the password), and whether the account is disabled.</summary>
/// <param name="Key">The name in lower case, unique.</param>
/// <param name="Name">The name as it was given.</param>
/// <param name="Role">"viewer" or "admin".</param>
/// <param name="PasswordHash">The hash made by ASP.NET Core Identity's password hasher.</param>
/// <param name="Disabled">True when the operator may no longer sign in.</param>
/// <param name="Created">When the operator was added.</param>
/// <param name="LastSignIn">The operator's last sign-in, if any.</param>
public sealed record OperatorRecord(string Key, string Name, string Role, string PasswordHash, bool Disabled,
    DateTimeOffset Created, DateTimeOffset? LastSignIn);
