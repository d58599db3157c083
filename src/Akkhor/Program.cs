Console.WriteLine("Akkhor is not playable yet.");
