Console.WriteLine("tumblewick");
