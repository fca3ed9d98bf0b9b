/*
 * Prints a caught custom exception with its namespace-qualified type name, then throws a second
 * one that nothing catches, so it ends the program.
 */
using System;

namespace Game.Errors
{
    public class QuestFailedException : Exception
    {
        public QuestFailedException(string quest) : base($"quest '{quest}' failed") { }
    }

    static class Program
    {
        static void Main()
        {
            try { throw new QuestFailedException("caught"); }
            catch (QuestFailedException e) { Console.WriteLine($"{e.GetType().FullName}: {e.Message}"); }
            throw new QuestFailedException("dragon");
        }
    }
}
