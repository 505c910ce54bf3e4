/*
 * Keeps the player-facing wording of the game as fixed data in French and English: the texts of
 * the game's screens, the texts and colours of the sign-in screen, and the privacy policy. Nothing
 * here runs beyond building the tables, so there is no order of calls to respect; a consumer reads
 * a table and picks the entry it wants by its key. Each translated row carries both languages side
 * by side, while the policy is one whole string per language. The arrays are shared by all
 * readers, and readonly fixes only the reference, so readers must leave the elements as they are.
 * No code here checks keys or wording, so unique keys and matching translations are kept by hand.
 */
namespace MathRace.ContentGen;

/// <summary>
/// One row of the screen texts: the key, then the French wording, then the English one. All three
/// are plain strings, so the compiler accepts them in any order and a swapped pair would show up
/// only as the wrong language on screen; new("Text_World", "Monde", "World") is the pattern to
/// follow. Being a positional record, a row cannot be reassigned after construction, and two rows
/// are equal only when all three strings are, so two rows with the same Id but different wording do
/// not count as duplicates under record equality.
/// </summary>
public sealed record GameText(string Id, string Fr, string En);

/// <summary>Texts of the game's screens ("texts" schema), looked up by readable id.</summary>
public static class GameTexts
{
    /// <summary>
    /// Mode names as they appear inside the ids of the table below, not as the player reads them.
    /// Each name has four rows there: Text_Mode_&lt;name&gt;_Title,
    /// Text_Mode_&lt;name&gt;_Description, Text_Tutorial_&lt;name&gt;_1 and
    /// Text_Tutorial_&lt;name&gt;_2. For example "TugOfWar" leads to Text_Mode_TugOfWar_Title,
    /// shown as "Tir à la corde" or "Tug of war", and "Competition" is shown as "Course" or "Race".
    /// A name added or respelled here needs its four rows added or respelled with it, since nothing
    /// in this class ties the two arrays together.
    /// </summary>
    public static readonly string[] Modes = ["Competition", "Championship", "Sprint", "TugOfWar", "Marathon", "Study"];

    /// <summary>
    /// Ids read from general to specific: Text_, the screen or subject, then the item. Where one
    /// subject has several lines, a final number counts from 1, so Text_Dialogue_Start_1 to _4 form
    /// one conversation. Worlds 1 to 5 each have Middle, Challenge and Won dialogues; worlds 2 to 5
    /// also have Welcome, while the Start lines already greet the player in the first world. The 25
    /// operations of Study are written out in words, not filled in, in Text_Mode_Study_Description
    /// and Text_Tutorial_Study_1, so a new count means changing four strings. School grades are
    /// matched by level rather than translated: "CP" stands beside "Grade 1".
    /// </summary>
    public static readonly GameText[] All =
    [
        new("Text_World", "Monde", "World"),
        new("Text_Level", "Niveau", "Level"),

        new("Text_Mode_Competition_Title", "Course", "Race"),
        new("Text_Mode_Competition_Description", "Réponds juste pour faire courir ton lapin plus vite que les autres !", "Answer correctly to make your rabbit run faster than the others!"),
        new("Text_Mode_Championship_Title", "Championnat", "Championship"),
        new("Text_Mode_Championship_Description", "Affronte le champion du monde en un contre un.", "Face the world's champion one on one."),
        new("Text_Mode_Sprint_Title", "Sprint", "Sprint"),
        new("Text_Mode_Sprint_Description", "Franchis la ligne d'arrivée le plus vite possible.", "Cross the finish line as fast as you can."),
        new("Text_Mode_TugOfWar_Title", "Tir à la corde", "Tug of war"),
        new("Text_Mode_TugOfWar_Description", "Chaque bonne réponse tire la corde de ton côté.", "Every right answer pulls the rope to your side."),
        new("Text_Mode_Marathon_Title", "Marathon", "Marathon"),
        new("Text_Mode_Marathon_Description", "Garde ton énergie : chaque bonne réponse la recharge.", "Keep your energy up: every right answer refills it."),
        new("Text_Mode_Study_Title", "Étude", "Study"),
        new("Text_Mode_Study_Description", "25 opérations pour t'entraîner, sans te presser.", "25 operations to practise, with no hurry."),

        new("Text_Tutorial_Competition_1", "Tape ta réponse sur le clavier, puis valide.", "Type your answer on the keypad, then confirm."),
        new("Text_Tutorial_Competition_2", "Chaque bonne réponse fait accélérer ton lapin. Touche la carotte pour un coup de boost !", "Every right answer speeds your rabbit up. Tap the carrot for a boost!"),
        new("Text_Tutorial_Championship_1", "Le champion est rapide : enchaîne les bonnes réponses pour le battre.", "The champion is fast: string right answers together to beat it."),
        new("Text_Tutorial_Championship_2", "Bats le champion pour gagner le dernier niveau du monde.", "Beat the champion to win the world's last level."),
        new("Text_Tutorial_Sprint_1", "Le chronomètre tourne : arrive le plus vite possible.", "The clock is running: get there as fast as you can."),
        new("Text_Tutorial_Sprint_2", "Plus ton temps est court, plus tu gagnes d'étoiles.", "The shorter your time, the more stars you win."),
        new("Text_Tutorial_TugOfWar_1", "Réponds juste pour tirer la corde vers toi.", "Answer correctly to pull the rope towards you."),
        new("Text_Tutorial_TugOfWar_2", "Ton adversaire tire aussi : ne le laisse pas gagner !", "Your opponent pulls too: don't let it win!"),
        new("Text_Tutorial_Marathon_1", "Ta barre d'énergie baisse avec le temps.", "Your energy bar goes down over time."),
        new("Text_Tutorial_Marathon_2", "Chaque bonne réponse la remplit. Tiens le plus longtemps possible !", "Every right answer fills it. Hold on as long as you can!"),
        new("Text_Tutorial_Study_1", "Réponds aux 25 opérations à ton rythme.", "Answer the 25 operations at your own pace."),
        new("Text_Tutorial_Study_2", "Moins tu fais d'erreurs, plus tu gagnes d'étoiles.", "The fewer mistakes you make, the more stars you win."),

        // Story dialogues (the dialogue collection plays them between levels). Worded so that neither the child
        // nor the champion needs a gender.
        new("Text_Dialogue_Start_1", "Bonjour ! C'est moi, ton lapin. Ensemble, on va courir très vite !", "Hello! It's me, your rabbit. Together, we're going to run really fast!"),
        new("Text_Dialogue_Start_2", "Chaque bonne réponse me donne un coup de vitesse. Prends ton temps pour bien compter.", "Every right answer gives me a burst of speed. Take your time and count carefully."),
        new("Text_Dialogue_Start_3", "Bienvenue dans la Prairie Ensoleillée ! Ici, on m'appelle Trèfle.", "Welcome to Sunny Meadow! Around here, they call me Clover."),
        new("Text_Dialogue_Start_4", "Gagne des courses, puis viens me défier au bout du chemin !", "Win some races, then come and challenge me at the end of the path!"),
        new("Text_Dialogue_Level1_1", "Super course ! Tu vois : plus tu réponds juste, plus je vais vite.", "Great race! See? The more right answers, the faster I go."),
        new("Text_Dialogue_World1_Middle_1", "Tu avances vite dans la prairie ! Les étoiles montrent comment tu as couru.", "You're moving fast through the meadow! The stars show how well you raced."),
        new("Text_Dialogue_World1_Middle_2", "Tu peux rejouer un niveau pour gagner plus d'étoiles.", "You can play a level again to win more stars."),
        new("Text_Dialogue_World1_Challenge_1", "Alors, c'est toi qui gagnes toutes ces courses ? Viens faire la course contre moi !", "So you're the one winning all these races? Come and race me!"),
        new("Text_Dialogue_World1_Won_1", "Quelle course ! Tu as gagné contre moi, bravo !", "What a race! You beat me, well done!"),
        new("Text_Dialogue_World1_Won_2", "Sur la plage, Corail t'attend. Amuse-toi bien !", "Coral is waiting for you on the beach. Have fun!"),
        new("Text_Dialogue_World2_Welcome_1", "Coucou ! Bienvenue à la Plage des Coquillages.", "Hi there! Welcome to Shell Beach."),
        new("Text_Dialogue_World2_Welcome_2", "Ici, le sable est doux et les nombres un peu plus grands !", "Here the sand is soft and the numbers a little bigger!"),
        new("Text_Dialogue_World2_Middle_1", "Tu cours plus vite que les vagues ! Continue comme ça.", "You run faster than the waves! Keep it up."),
        new("Text_Dialogue_World2_Challenge_1", "J'ai mis mon chapeau de soleil : c'est l'heure de notre course !", "I've got my sun hat on: it's time for our race!"),
        new("Text_Dialogue_World2_Won_1", "Tu as gagné ! Tu as bien mérité une pause au soleil.", "You won! You've earned a rest in the sun."),
        new("Text_Dialogue_World2_Won_2", "Mais la Forêt des Érables t'appelle déjà…", "But Maple Forest is already calling you…"),
        new("Text_Dialogue_World3_Welcome_1", "Bienvenue dans ma forêt ! Je m'appelle Érable.", "Welcome to my forest! My name is Maple."),
        new("Text_Dialogue_World3_Welcome_2", "Entre les champignons, garde les yeux sur les nombres !", "Among the mushrooms, keep your eyes on the numbers!"),
        new("Text_Dialogue_World3_Middle_1", "Même les écureuils t'applaudissent !", "Even the squirrels are cheering for you!"),
        new("Text_Dialogue_World3_Middle_2", "Si une opération te semble difficile, respire un grand coup et réessaie.", "If a sum feels hard, take a deep breath and try again."),
        new("Text_Dialogue_World3_Challenge_1", "Je connais tous les chemins de cette forêt. Voyons qui arrive en premier !", "I know every path in this forest. Let's see who gets there first!"),
        new("Text_Dialogue_World3_Won_1", "Bravo ! Tu connais les nombres encore mieux que moi les chemins.", "Well done! You know numbers even better than I know the paths."),
        new("Text_Dialogue_World3_Won_2", "Couvre-toi bien : là-haut, il fait froid !", "Wrap up warm: it's cold up there!"),
        new("Text_Dialogue_World4_Welcome_1", "Brrr ! Bienvenue aux Sommets Enneigés. Moi, c'est Givre.", "Brrr! Welcome to Snowy Peaks. I'm Frost."),
        new("Text_Dialogue_World4_Welcome_2", "Ici, on court vite pour se réchauffer !", "Up here, we run fast to keep warm!"),
        new("Text_Dialogue_World4_Middle_1", "Tu as fait un bonhomme de neige ? Moi, je compte les flocons !", "Did you build a snowman? I'm counting snowflakes!"),
        new("Text_Dialogue_World4_Challenge_1", "Mon écharpe est bien nouée. À toi de jouer : on fait la course ?", "My scarf is tied tight. Your turn: shall we race?"),
        new("Text_Dialogue_World4_Won_1", "Incroyable ! Même la neige ne te ralentit pas.", "Amazing! Not even the snow slows you down."),
        new("Text_Dialogue_World4_Won_2", "Il ne reste qu'un monde : la Lune Étoilée !", "Only one world left: Star Moon!"),
        new("Text_Dialogue_World5_Welcome_1", "Bienvenue sur la Lune Étoilée ! Je suis Nova.", "Welcome to Star Moon! I'm Nova."),
        new("Text_Dialogue_World5_Welcome_2", "Ici, on saute très haut… et on compte jusqu'aux étoiles !", "Here we jump really high… and count all the way to the stars!"),
        new("Text_Dialogue_World5_Middle_1", "Ta fusée de calcul file à toute vitesse !", "Your number rocket is going at full speed!"),
        new("Text_Dialogue_World5_Challenge_1", "La dernière course est la plus belle. Je t'attends au bout de la Voie lactée !", "The last race is the most beautiful one. I'll be waiting at the end of the Milky Way!"),
        new("Text_Dialogue_World5_Won_1", "Tu as gagné contre tous les champions !", "You beat every champion!"),
        new("Text_Dialogue_World5_Won_2", "On a réussi ! Merci d'avoir couru avec moi. Rejoue les niveaux pour gagner toutes les étoiles.", "We did it! Thanks for racing with me. Play the levels again to win every star."),

        new("Text_SaveSlot_1", "Partie 1", "Game 1"),
        new("Text_SaveSlot_2", "Partie 2", "Game 2"),
        new("Text_SaveSlot_3", "Partie 3", "Game 3"),
        new("Text_SaveSlot_Title", "Choisis ta partie", "Choose your game"),
        new("Text_SaveSlot_New", "Nouvelle partie", "New game"),
        new("Text_SaveSlot_Operations", "Ce que tu pratiques", "What you practise"),
        new("Text_SaveSlot_Delete", "Effacer", "Erase"),
        new("Text_SaveSlot_DeleteQuestion", "Veux-tu vraiment effacer cette partie ? Tes étoiles seront perdues.", "Do you really want to erase this game? Its stars will be lost."),

        new("Text_LogOut_NoAccount", "Tu joues sans compte. Ta progression reste sur cet ordinateur.", "You are playing without an account. Your progress stays on this computer."),
        new("Text_LogOut_NoAccountButton", "Se connecter", "Sign in"),
        new("Text_LogOut_Button", "Se déconnecter", "Sign out"),

        new("Text_Room_ConnectionLost", "La connexion avec la salle a été perdue.", "The connection to the room was lost."),
        new("Text_Room_ErrorCreating", "Impossible de créer la salle. Réessaie plus tard.", "The room could not be created. Try again later."),
        new("Text_Room_InvalidCode", "Ce code ne correspond à aucune salle.", "No room has this code."),
        new("Text_Room_CannotJoin", "Impossible de rejoindre cette salle : elle est pleine ou la course a commencé.", "You cannot join this room: it is full or the race has started."),
        new("Text_Room_PlayerDisconnected", "En attente d'un joueur…", "Waiting for a player…"),
        new("Text_Room_GuestRabbit", "Lapin invité", "Guest rabbit"),
        new("Text_Room_Exit", "Quitter la salle", "Leave the room"),
        new("Text_Room_Unavailable", "Le jeu en ligne n'est pas disponible pour le moment.", "Online play is not available right now."),
        new("Text_Room_Code", "Code de la salle", "Room code"),
        new("Text_Room_Join", "Rejoindre", "Join"),
        new("Text_Room_Create", "Créer une salle", "Create a room"),
        new("Text_Room_WaitingForLeader", "En attente du chef de salle…", "Waiting for the room leader…"),

        new("Text_Menu_Story", "Histoire", "Story"),
        new("Text_Menu_QuickPlay", "Partie rapide", "Quick play"),
        new("Text_Menu_Multiplayer", "En ligne", "Online"),
        new("Text_Menu_Shop", "Boutique", "Shop"),
        new("Text_Menu_Statistics", "Statistiques", "Statistics"),
        new("Text_Menu_Options", "Options", "Options"),
        new("Text_Menu_Profile", "Profil", "Profile"),
        new("Text_Play", "Jouer", "Play"),
        new("Text_Back", "Retour", "Back"),
        new("Text_Confirm", "Valider", "Confirm"),
        new("Text_Cancel", "Annuler", "Cancel"),
        new("Text_Next", "Suivant", "Next"),
        new("Text_Previous", "Précédent", "Previous"),
        new("Text_Close", "Fermer", "Close"),

        new("Text_Options_Title", "Options", "Options"),
        new("Text_Options_Music", "Musique", "Music"),
        new("Text_Options_Sounds", "Effets sonores", "Sound effects"),
        new("Text_Options_Voice", "Lecture des opérations", "Operations read aloud"),
        new("Text_Options_Language", "Langue", "Language"),
        new("Text_Options_PrivacyPolicy", "Politique de confidentialité", "Privacy policy"),
        new("Text_Pause_Title", "Pause", "Pause"),
        new("Text_Pause_Resume", "Reprendre", "Resume"),
        new("Text_Pause_Restart", "Recommencer", "Restart"),
        new("Text_Pause_Quit", "Quitter la course", "Quit the race"),
        new("Text_Pause_Help", "Aide", "Help"),
        new("Text_Pause_Mute", "Muet", "Mute"),

        new("Text_Result_Title", "Résultats", "Results"),
        new("Text_Result_GoodAnswers", "Bonnes réponses", "Right answers"),
        new("Text_Result_WrongAnswers", "Erreurs", "Mistakes"),
        new("Text_Result_Time", "Temps", "Time"),
        new("Text_Result_Rank", "Place", "Place"),
        new("Text_Result_ShowMistakes", "Revoir mes erreurs", "Review my mistakes"),
        new("Text_Result_Replay", "Rejouer", "Play again"),
        new("Text_Result_Continue", "Continuer", "Continue"),

        new("Text_Operation_Addition", "Additions", "Additions"),
        new("Text_Operation_Substraction", "Soustractions", "Subtractions"),
        new("Text_Operation_Multiplication", "Multiplications", "Multiplications"),
        new("Text_Operation_Division", "Divisions", "Divisions"),
        new("Text_Operation_Tables", "Tables", "Tables"),
        new("Text_Operation_MissingResult", "Trouve le résultat", "Find the result"),
        new("Text_Operation_MissingOperand", "Trouve le nombre manquant", "Find the missing number"),
        new("Text_Grade_FirstGrade", "CP", "Grade 1"),
        new("Text_Grade_SecondGrade", "CE1", "Grade 2"),
        new("Text_Grade_ThirdGrade", "CE2", "Grade 3"),
        new("Text_Grade_FourthGrade", "CM1", "Grade 4"),
        new("Text_Grade_FifthGrade", "CM2", "Grade 5"),
        new("Text_Grade_SixthGrade", "6e", "Grade 6"),
        new("Text_Mastered_Title", "Opération maîtrisée !", "Operation mastered!"),
        new("Text_Mastered_Description", "Bravo ! Tu peux ajouter un nouveau type d'opération à ta partie.", "Well done! You can add a new kind of operation to your game."),
        new("Text_Mastered_NoThanks", "Non merci", "No thanks"),

        new("Text_Shop_Title", "Boutique", "Shop"),
        new("Text_Shop_Buy", "Acheter", "Buy"),
        new("Text_Shop_Equip", "Porter", "Wear"),
        new("Text_Shop_Equipped", "Porté", "Worn"),
        new("Text_Shop_Confirm", "Acheter cet objet ?", "Buy this item?"),
        new("Text_Shop_NotEnough", "Pas assez de pièces !", "Not enough coins!"),
        new("Text_Shop_WorldReward", "Gagne ce monde pour débloquer cet objet.", "Win this world to unlock this item."),
        new("Text_Shop_HeadGear", "Coiffure", "Headwear"),
        new("Text_Shop_Eyes", "Yeux", "Eyes"),
        new("Text_Shop_Mouth", "Bouche", "Mouth"),
        new("Text_Shop_Chest", "Tenue", "Outfit"),
        new("Text_Shop_Feet", "Chaussures", "Shoes"),
        new("Text_Shop_FullBody", "Pelage", "Fur"),

        new("Text_Statistics_Title", "Statistiques", "Statistics"),
        new("Text_Statistics_Stars", "Étoiles", "Stars"),
        new("Text_Statistics_ChampionBeaten", "Champion battu", "Champion beaten"),
        new("Text_Statistics_GoodAnswerRate", "Taux de bonnes réponses", "Right-answer rate"),
        new("Text_Statistics_Story", "Histoire", "Story"),
        new("Text_Statistics_Global", "Tous les modes", "All modes"),
        new("Text_Statistics_TotalAnswers", "Bonnes réponses", "Right answers"),
        new("Text_Statistics_GamesFinished", "Courses terminées", "Races finished"),
        new("Text_Statistics_Total", "Total", "Total"),
        new("Text_Statistics_Champions", "Champions battus", "Champions beaten"),
        new("Text_Statistics_Accessories", "Accessoires", "Accessories"),
    ];
}

/// <summary>
/// One row of the sign-in texts, with the same order of key, French, English as the game's own
/// rows. It is a separate type, so a sign-in row cannot slip into the game's table or the reverse,
/// although the three strings would fit both. Slugs are lower-case words joined by hyphens, unlike
/// the Text_ ids with underscores. The order of the two languages is again unchecked by the
/// compiler, because both are strings: "Connexion" comes before "Sign in".
/// </summary>
public sealed record SignInText(string Slug, string Fr, string En);
/// <summary>
/// One colour of the sign-in screen, with no language part because the same value serves French and
/// English. Hex is kept as text with its leading "#", and the rows below use either six or eight
/// digits after it. The record does not parse or validate the value, so a missing "#" or a mistyped
/// digit compiles and is carried on unchanged to whoever reads it.
/// </summary>
public sealed record SignInColor(string Slug, string Hex);

/// <summary>Texts and colours of the sign-in screen, looked up by slug.</summary>
public static class SignInTexts
{
    /// <summary>
    /// The {{NAME}} marker in session-recover-message stands in both languages and must survive any
    /// rewording character for character, as it marks the place of the account's name in the
    /// sentence. The two language choices are deliberately the same in both columns, "Français" and
    /// "English", so that a player can recognise their own language whichever one is showing; they
    /// are not to be translated. Failure messages share the login-error- prefix, and
    /// login-error-other is worded without a cause, unlike its neighbours. "Se connecter" / "Sign
    /// in" also occurs in the game's own table under Text_LogOut_NoAccountButton, so a change of
    /// that wording touches both.
    /// </summary>
    public static readonly SignInText[] All =
    [
        new("login-title", "Connexion", "Sign in"),
        new("login-email-label", "Adresse e-mail", "E-mail address"),
        new("login-password-label", "Mot de passe", "Password"),
        new("login-remember-me", "Se souvenir de moi", "Remember me"),
        new("login-sign-in", "Se connecter", "Sign in"),
        new("login-sign-up", "Créer un compte", "Create an account"),
        new("login-forgot-password", "Mot de passe oublié ?", "Forgotten password?"),
        new("login-play-without-account", "Jouer sans compte", "Play without an account"),
        new("login-language-title", "Choisis ta langue", "Choose your language"),
        new("login-language-fr", "Français", "Français"),
        new("login-language-en", "English", "English"),
        new("login-offline", "Pas de connexion : tu peux jouer sans compte.", "No connection: you can play without an account."),
        new("connection-lost-title", "Connexion perdue", "Connection lost"),
        new("connection-lost-message", "La connexion a été perdue. Ta progression est gardée sur cet ordinateur.", "The connection was lost. Your progress is kept on this computer."),
        new("connection-regained-message", "La connexion est revenue !", "The connection is back!"),
        new("session-recover-message", "Continuer en tant que {{NAME}} ?", "Continue as {{NAME}}?"),
        new("session-recover-confirm", "Continuer", "Continue"),
        new("session-recover-cancel", "Changer de compte", "Use another account"),
        new("login-error-user-not-found", "Aucun compte ne correspond à cette adresse.", "No account has this address."),
        new("login-error-invalid-email", "Cette adresse e-mail n'est pas valide.", "This e-mail address is not valid."),
        new("login-error-invalid-password", "Mot de passe incorrect.", "Wrong password."),
        new("login-error-no-password", "Écris ton mot de passe.", "Type your password."),
        new("login-error-spam", "Trop d'essais. Attends un peu avant de réessayer.", "Too many tries. Wait a little before trying again."),
        new("login-error-other", "La connexion a échoué. Réessaie plus tard.", "Signing in failed. Try again later."),
    ];

    /// <summary>
    /// Colours have slugs of their own, and none of them equals a slug in the text table above.
    /// They do overlap as prefixes: "login-error" is a colour, while "login-error-spam" and its
    /// neighbours are texts, so a search by prefix would mix the two kinds where an exact match
    /// keeps them apart. Five of the rows have six digits; login-panel alone has eight, so code
    /// that reads these values has to accept both lengths.
    /// </summary>
    public static readonly SignInColor[] Colors =
    [
        new("login-background", "#FFF4D6"),
        new("login-panel", "#FFFFFFE6"),
        new("login-primary", "#F28C28"),
        new("login-text", "#3B2A1A"),
        new("login-link", "#1A6FB5"),
        new("login-error", "#C62828"),
    ];
}

/// <summary>The privacy policy, in the plain HTML the policy pop-up shows (p, h1–h3, strong, em, br), one block a line as the content editor writes it.</summary>
public static class PrivacyPolicy
{
    /// <summary>
    /// The pieces are joined at compile time into a single constant. Every block but the last ends
    /// in a newline, and a second newline leaves an empty line before each h2; splitting the text
    /// at newlines therefore gives 17 pieces, 12 blocks and 5 empty ones. The bulleted items are
    /// "•" characters after br tags inside one paragraph, because the pop-up's tags include no
    /// list. Since the value is HTML, a literal "&amp;" or "&lt;" in the wording has to be written
    /// as an entity. Being const, the text is copied into any assembly compiled against it, which
    /// must be rebuilt to pick up a change.
    /// </summary>
    public const string French =
        "<h1>Politique de confidentialité</h1>\n" +
        "<p>Math Race est un jeu d'entraînement au calcul. Il fonctionne avec des <strong>services locaux</strong> : tout ce qu'il garde reste sur l'ordinateur qui fait tourner ces services. Rien n'est envoyé à une autre entreprise, et le jeu ne montre aucune publicité.</p>\n\n" +
        "<h2>Sans compte</h2>\n" +
        "<p>Ta progression, tes pièces et tes réglages sont gardés dans le dossier de données du jeu, sur cet ordinateur.</p>\n\n" +
        "<h2>Avec un compte</h2>\n" +
        "<p>Les services gardent :<br>• ton adresse e-mail, ton pseudo et ta langue ;<br>• ton mot de passe, sous une forme <em>hachée</em> qui ne permet pas de le relire ;<br>• ta progression (niveaux, étoiles, pièces, objets, statistiques), pour la retrouver sur un autre ordinateur qui utilise les mêmes services.</p>\n\n" +
        "<h2>Mesures d'utilisation</h2>\n" +
        "<p>Le jeu envoie de petits messages sur son utilisation (ouverture, fermeture, changement de langue…) avec un identifiant tiré au hasard pour cette installation. Ils servent seulement à améliorer le jeu.</p>\n\n" +
        "<h2>Jeu en ligne</h2>\n" +
        "<p>Dans une salle, les autres joueurs voient ton pseudo (ou un numéro d'invité), la tenue de ton lapin et ton score. Les salles ne sont gardées qu'en mémoire et disparaissent dès que la partie est finie.</p>\n\n" +
        "<h2>Effacer tes données</h2>\n" +
        "<p>La personne qui fait tourner les services peut tout effacer en supprimant leur dossier de données. Tes données sans compte s'effacent en supprimant le dossier de données du jeu.</p>";

    /// <summary>
    /// Follows the French text block for block: the same h1 and introduction, the same five h2
    /// sections in the same order, the same three bullets under the account heading, and the same
    /// emphasis on "local services" and "hashed". Keep the two in step when editing, since nothing
    /// compares them and a sentence changed in one language only would tell players different
    /// things. Both describe concrete behaviour, such as rooms kept in memory only, the random
    /// identifier per installation and erasing by deleting a data folder, so a change to what the
    /// game or its services store calls for a change to both texts.
    /// </summary>
    public const string English =
        "<h1>Privacy policy</h1>\n" +
        "<p>Math Race is a maths practice game. It works with <strong>local services</strong>: everything it keeps stays on the computer that runs those services. Nothing is sent to any other company, and the game shows no advertising.</p>\n\n" +
        "<h2>Without an account</h2>\n" +
        "<p>Your progress, coins and settings are kept in the game's data folder, on this computer.</p>\n\n" +
        "<h2>With an account</h2>\n" +
        "<p>The services keep:<br>• your e-mail address, nickname and language;<br>• your password, in a <em>hashed</em> form that cannot be read back;<br>• your progress (levels, stars, coins, items, statistics), so you find it again on another computer that uses the same services.</p>\n\n" +
        "<h2>Usage measurements</h2>\n" +
        "<p>The game sends small messages about how it is used (opening, closing, changing the language…) with an identifier drawn at random for this installation. They are only used to improve the game.</p>\n\n" +
        "<h2>Online play</h2>\n" +
        "<p>In a room, the other players see your nickname (or a guest number), your rabbit's outfit and your score. Rooms are kept in memory only and disappear as soon as the game is over.</p>\n\n" +
        "<h2>Erasing your data</h2>\n" +
        "<p>The person who runs the services can erase everything by deleting their data folder. Your data without an account is erased by deleting the game's data folder.</p>";
}
