Console.WriteLine("Tolvane player");
