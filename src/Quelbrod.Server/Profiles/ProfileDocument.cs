namespace Quelbrod.Server.Profiles;

// The profile document's shape: the fields the game reads are "name" and "picture"; the rest are filled
// so that a reader expecting the whole document finds every field it declares.
internal sealed record ProfileDocument(ProfileResult[] Results, ProfileInfo Info);

internal sealed record ProfileResult(
    string Gender,
    ProfileName Name,
    ProfileLocation Location,
    string Email,
    ProfileLogin Login,
    ProfileDated Dob,
    ProfileDated Registered,
    string Phone,
    string Cell,
    ProfileId Id,
    ProfilePicture Picture,
    string Nat);

internal sealed record ProfileName(string Title, string First, string Last);

internal sealed record ProfileLocation(
    string Street, string City, string State, int Postcode, ProfileCoordinates Coordinates, ProfileTimezone Timezone);

internal sealed record ProfileCoordinates(string Latitude, string Longitude);

internal sealed record ProfileTimezone(string Offset, string Description);

internal sealed record ProfileLogin(
    string Uuid, string Username, string Password, string Salt, string Md5, string Sha1, string Sha256);

internal sealed record ProfileDated(DateTimeOffset Date, int Age);

internal sealed record ProfileId(string Name, string? Value);

internal sealed record ProfilePicture(string Large, string Medium, string Thumbnail);

internal sealed record ProfileInfo(string Seed, int Results, int Page, string Version);
