/*
 * Writes the game's icons into the folder given as sole argument.
 */
using BreachPoint.Promo;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Icons FOLDER");
    return 2;
}
GameIcon.WriteAll(args[0]);
Console.WriteLine($"icons: {string.Join(", ", GameIcon.Sizes)} px in {args[0]}");
return 0;
