Console.WriteLine("content builder");
