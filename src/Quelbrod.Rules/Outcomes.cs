namespace Quelbrod.Rules;

/// <summary>
/// What a throw of <see cref="Points"/> did to the figure of <see cref="Side"/>: it walked from square
/// <see cref="From"/> to <see cref="Walked"/>, then a <see cref="Jump"/> (if any) carried it to <see cref="To"/>.
/// A <see cref="Refused"/> throw would have passed the goal: nothing moved. All squares are indices along
/// the side's own track.
/// </summary>
public readonly record struct MoveOutcome(int Side, int Points, int From, int Walked, Jump? Jump, int To, bool Refused, bool Won);

/// <summary>
/// A bomb of <see cref="Points"/> against the figure of <see cref="Target"/>: it is pushed back along its own
/// track from <see cref="From"/> to <see cref="To"/>, or stays where it is when it has walked fewer squares
/// than the bomb shows.
/// </summary>
public readonly record struct BombOutcome(int Target, int Points, int From, int To)
{
    public bool Moved => To != From;
}
