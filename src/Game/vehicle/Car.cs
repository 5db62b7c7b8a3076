namespace Game;

/// <summary>The car behaviour of the car templates; everything it does comes from <see cref="CarBase"/>.</summary>
public class Car : CarBase
{
}
