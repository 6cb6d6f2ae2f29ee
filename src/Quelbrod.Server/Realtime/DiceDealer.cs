using System.Security.Cryptography;
using Quelbrod.Rules;

namespace Quelbrod.Server.Realtime;

/// <summary>The dice of one throw as the server dealt them; <see cref="Face2"/> is 0 unless two dice were thrown.</summary>
internal readonly record struct DealtDice(int Side, Power Power, int Face1, int Face2)
{
    /// <summary>What the throw's "Move" walks, or its bomb pushes back.</summary>
    public int Points => Face1 + Face2;
}

/// <summary>
/// The server deals every online throw: faces come from the cryptographic random source, so neither a
/// player nor anyone who watched earlier throws can foresee or steer them.
/// </summary>
internal static class DiceDealer
{
    public static int Face() => RandomNumberGenerator.GetInt32(1, 7);

    /// <param name="face">Draws one face, 1 to 6; tests load it.</param>
    public static DealtDice Deal(int side, Power power, Func<int> face)
    {
        var first = face();
        return new DealtDice(side, power, first, power == Power.Double ? face() : 0);
    }
}
