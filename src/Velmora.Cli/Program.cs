Console.WriteLine("usage: velmora-cli <command>");
